using System.Text.Json;
using Korvel;

namespace NightCourier.Tools.IconGen;

/// <summary>
/// The preview pictures "CarPreviews/&lt;car id&gt;" of the store's cars (car store tiles, garage buttons, the
/// daily calendar's car day): a side view of each car's own shape in its own paint, front to the right, all
/// at one scale so that their sizes compare, with a light rim that keeps dark paint visible on dark tiles.
/// </summary>
public static class CarPreviews
{
    public const string Folder = "CarPreviews/";
    public const int Width = 256, Height = 128;

    // The picture spans this many metres: the longest car with room round it, the tallest under its top.
    private const float SpanX = 5.6f, SpanY = SpanX * Height / Width;
    private const float Rim = 0.05f;

    private static readonly Color Tyre = new(0.08f, 0.08f, 0.09f, 1f);
    private static readonly Color Hub = new(0.62f, 0.63f, 0.66f, 1f);
    private static readonly Color Glass = new(0.45f, 0.62f, 0.80f, 1f);
    private static readonly Color Trim = new(0.16f, 0.16f, 0.18f, 1f);
    private static readonly Color RimColor = new(0.85f, 0.86f, 0.90f, 1f);

    /// <summary>One picture per car of the "Cars" store in the item list of the content folder.</summary>
    public static IEnumerable<(string Path, Shader Draw)> All(string content)
    {
        var file = Path.Combine(content, "Resources", "Data", "CustomItemList.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        if (!doc.RootElement.TryGetProperty("Items", out var items) || !items.TryGetProperty("Cars", out var cars)) yield break;
        foreach (var car in cars.EnumerateArray())
        {
            if (!car.TryGetProperty("Id", out var id) || id.GetString() is not { Length: > 0 } name) continue;
            var shape = CarTemplates.Find(name) ?? throw new InvalidOperationException("No car shape for the store's car " + name);
            yield return (Folder + name, SideView(shape));
        }
    }

    /// <summary>The side view of <paramref name="s"/>, in picture units (x and y from 0 to 1).</summary>
    public static Shader SideView(CarTemplates.Shape s)
    {
        float halfZ = s.Body.z * 0.5f;
        float bodyBottom = s.BodyHeight - s.Body.y * 0.5f, bodyTop = s.BodyHeight + s.Body.y * 0.5f;
        float bumperY = s.BodyHeight - s.Body.y * 0.35f;
        float spoilerZ = -halfZ + 0.2f, spoilerY = bodyTop + 0.25f;
        // Ground a little above the picture's bottom; the car centred along its length.
        const float ground = 0.12f;

        bool Solid(float z, float y, float grow) =>
            Box(z, y, -halfZ, bodyBottom, halfZ, bodyTop, grow)
            || Box(z, y, s.CabinZ - s.Cabin.z * 0.5f, bodyTop, s.CabinZ + s.Cabin.z * 0.5f, bodyTop + s.Cabin.y, grow)
            || Box(z, y, halfZ - 0.01f, bumperY - 0.09f, halfZ + 0.11f, bumperY + 0.09f, grow)
            || Box(z, y, -halfZ - 0.11f, bumperY - 0.09f, -halfZ + 0.01f, bumperY + 0.09f, grow)
            || (s.Spoiler && (Box(z, y, spoilerZ - 0.175f, spoilerY - 0.025f, spoilerZ + 0.175f, spoilerY + 0.025f, grow)
                || Box(z, y, spoilerZ - 0.03f, bodyTop, spoilerZ + 0.03f, spoilerY, grow)))
            || Wheel(z, y, s, grow);

        return (x, y) =>
        {
            float z = (x - 0.5f) * SpanX, h = y * SpanY - ground;
            foreach (float wz in new[] { s.WheelBase * 0.5f, -s.WheelBase * 0.5f })
            {
                float d2 = (z - wz) * (z - wz) + (h - s.WheelRadius) * (h - s.WheelRadius);
                if (d2 <= s.WheelRadius * s.WheelRadius)
                    return d2 <= 0.2f * s.WheelRadius * s.WheelRadius ? Hub : Tyre;
            }
            if (Box(z, h, halfZ - 0.01f, bumperY - 0.09f, halfZ + 0.11f, bumperY + 0.09f, 0f)
                || Box(z, h, -halfZ - 0.11f, bumperY - 0.09f, -halfZ + 0.01f, bumperY + 0.09f, 0f)) return Trim;
            if (s.Spoiler && (Box(z, h, spoilerZ - 0.175f, spoilerY - 0.025f, spoilerZ + 0.175f, spoilerY + 0.025f, 0f)
                || Box(z, h, spoilerZ - 0.03f, bodyTop, spoilerZ + 0.03f, spoilerY, 0f))) return Trim;
            float c0 = s.CabinZ - s.Cabin.z * 0.5f, c1 = s.CabinZ + s.Cabin.z * 0.5f;
            if (Box(z, h, c0, bodyTop, c1, bodyTop + s.Cabin.y, 0f))
            {
                // The side windows inside the cabin's frame, split by a pillar.
                bool window = Box(z, h, c0 + 0.08f, bodyTop + 0.05f, c1 - 0.08f, bodyTop + s.Cabin.y - 0.07f, 0f)
                    && Math.Abs(z - s.CabinZ) > 0.04f;
                return window ? Glass : s.Paint;
            }
            if (Box(z, h, -halfZ, bodyBottom, halfZ, bodyTop, 0f))
                return h < bodyBottom + s.Body.y * 0.25f ? Icons.Shade(s.Paint, 0.75f) : s.Paint;
            return Solid(z, h, Rim) ? RimColor : null;
        };
    }

    private static bool Box(float x, float y, float x0, float y0, float x1, float y1, float grow)
        => x >= x0 - grow && x <= x1 + grow && y >= y0 - grow && y <= y1 + grow;

    private static bool Wheel(float z, float y, CarTemplates.Shape s, float grow)
    {
        float r = s.WheelRadius + grow;
        foreach (float wz in new[] { s.WheelBase * 0.5f, -s.WheelBase * 0.5f })
            if ((z - wz) * (z - wz) + (y - s.WheelRadius) * (y - s.WheelRadius) <= r * r) return true;
        return false;
    }
}
