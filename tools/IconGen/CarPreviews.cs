using System.Text.Json;
using static NightCourier.Tools.IconGen.Painter;

namespace NightCourier.Tools.IconGen;

/// <summary>
/// The preview pictures "CarPreviews/&lt;car id&gt;" of the store's cars (the daily calendar shows one on a
/// car day): the car glyph on a dark backdrop in a colour that follows from the id.
/// </summary>
public static class CarPreviews
{
    public const string Folder = "CarPreviews/";

    /// <summary>One picture per car of the "Cars" store in the item list of the content folder.</summary>
    public static IEnumerable<(string Path, Shader Draw)> All(string content)
    {
        var file = Path.Combine(content, "Resources", "Data", "CustomItemList.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        if (!doc.RootElement.TryGetProperty("Items", out var items) || !items.TryGetProperty("Cars", out var cars)) yield break;
        foreach (var car in cars.EnumerateArray())
        {
            if (!car.TryGetProperty("Id", out var id) || id.GetString() is not { Length: > 0 } name) continue;
            var body = BodyColor(name);
            yield return (Folder + name, (x, y) => Icons.CarGlyph(x, y, body) ?? new Color(0.10f, 0.11f, 0.15f, 1f));
        }
    }

    // A stable colour per id (string hash codes change between runs, so the letters are summed).
    private static Color BodyColor(string id)
    {
        int h = 0;
        foreach (char c in id) h = h * 31 + c;
        float hue = (h & 0xffff) / 65535f;
        return FromHue(hue);
    }

    private static Color FromHue(float h)
    {
        float r = Math.Clamp(Math.Abs(h * 6f - 3f) - 1f, 0f, 1f);
        float g = Math.Clamp(2f - Math.Abs(h * 6f - 2f), 0f, 1f);
        float b = Math.Clamp(2f - Math.Abs(h * 6f - 4f), 0f, 1f);
        return new Color(0.25f + 0.7f * r, 0.25f + 0.7f * g, 0.25f + 0.7f * b, 1f);
    }
}
