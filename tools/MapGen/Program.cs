// Generates the maps' committed content from content/MapGen/*.json; `--check` only compares.
using Korvel;

bool check = args.Contains("--check");
// With no --content, or with it as the last argument, the root comes from FindContent.
string root = args.SkipWhile(a => a != "--content").Skip(1).FirstOrDefault() ?? FindContent();
Debug.WriteToConsole = false;
Resources.ContentRoot = root;
Engine.Initialize(new ManualClock(1.0 / 60.0), headless: true);
try
{
    return MapGenRunner.Run(root, check, Console.Out);
}
finally
{
    // Runs after the exit code is computed, and also when Run throws.
    Engine.Quit();
}

static string FindContent()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
    {
        var c = Path.Combine(d.FullName, "content");
        if (Directory.Exists(Path.Combine(c, "MapGen"))) return c;
    }
    // No folder up to the drive root has content/MapGen, so this path may not exist, but root is
    // never null.
    return Path.Combine(Directory.GetCurrentDirectory(), "content");
}
