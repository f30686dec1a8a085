// Draws the economy's 64x64 icons (currency and reward kinds, missions) into content/Resources/UI, and the
// store cars' 256x128 side views into content/Resources/CarPreviews, and the body textures of the modification shop
// (256x256 into content/Resources/Textures/Body, 64x64 thumbnails into content/Resources/UI/Modifications).
// Usage: IconGen [--check] [--content <content folder>]. With --check nothing is written; the exit code is 1
// when a committed picture is missing or differs from what this program draws.

using NightCourier.Tools.IconGen;

bool check = args.Contains("--check");
string content = null;
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--content") content = args[i + 1];
}
content ??= FindContent();
if (content == null)
{
    Console.Error.WriteLine("IconGen: no content folder found (pass --content <folder>)");
    return 2;
}

int differing = 0;
var pictures = Icons.All().Select(i => (i.Path, Render: (Func<byte[]>)(() => Painter.Render(i.Draw))))
    .Concat(CarPreviews.All(content).Select(c => (c.Path, Render: (Func<byte[]>)(() => Painter.Render(c.Draw, CarPreviews.Width, CarPreviews.Height)))))
    .Concat(BodyTextures.All());
foreach (var (path, render) in pictures)
{
    var png = render();
    var file = Path.Combine(content, "Resources", path + ".png");
    if (check)
    {
        if (!File.Exists(file) || !File.ReadAllBytes(file).AsSpan().SequenceEqual(png))
        {
            Console.Error.WriteLine("IconGen --check: " + path + ".png is missing or out of date");
            differing++;
        }
        continue;
    }
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    File.WriteAllBytes(file, png);
    Console.WriteLine("wrote " + path + ".png");
}
if (check)
{
    Console.WriteLine(differing == 0 ? "IconGen --check: all icons up to date" : $"IconGen --check: {differing} icon(s) to regenerate (dotnet run --project tools/IconGen)");
    return differing == 0 ? 0 : 1;
}
return 0;

static string FindContent()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
    {
        var candidate = Path.Combine(d.FullName, "content");
        if (Directory.Exists(Path.Combine(candidate, "Resources"))) return candidate;
    }
    return null;
}
