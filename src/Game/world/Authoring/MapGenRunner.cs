/*
 * Turns map settings into generated files held in memory, then writes them or compares them with
 * those on disk. Run calls GenerateAll, which takes the settings files in ordinal order, has
 * MapGenerator build each map, and adds one road texture per surface material once all maps are
 * done. Errors are gathered rather than thrown, so one run reports the problems of several maps. A
 * single error ends Run before its first write, so one bad map also holds back the good ones.
 */
using Newtonsoft.Json;

namespace Korvel;

/// <summary>
/// The map generator's entry: reads content/MapGen/*.json, generates every map and its road
/// textures, and writes them under content/Resources (or, checking, compares them with what is
/// there). Exit code 0 when all went well, 1 on any failure or difference.
/// </summary>
public static class MapGenRunner
{
    /// <summary>Every file the generator makes, by path relative to content/Resources, and the errors met.</summary>
    public static (SortedDictionary<string, byte[]> files, List<string> errors, List<GeneratedMap> maps) GenerateAll(string contentRoot)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var errors = new List<string>();
        var maps = new List<GeneratedMap>();
        var dir = Path.Combine(contentRoot, MapGenerator.SettingsFolder);
        var settingsFiles = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray() : Array.Empty<string>();
        if (settingsFiles.Length == 0) errors.Add($"No map settings in {dir}");
        // Keyed by surface material and shared by all maps: when two classes name the same
        // material, the one read last decides the lanes and width its texture is made from.
        var classes = new SortedDictionary<string, RoadClass>(StringComparer.Ordinal);
        foreach (var file in settingsFiles)
        {
            MapGenSettings s;
            try { s = JsonConvert.DeserializeObject<MapGenSettings>(File.ReadAllText(file)); }
            catch (JsonException e)
            {
                errors.Add($"{Path.GetFileName(file)}: {e.Message}");
                continue;
            }
            // The deserializer gives null for an empty file or a bare "null". The name check comes
            // before generation because the name becomes a folder in the output paths.
            if (s == null || !RoadNames.IsSafe(s.Map))
            {
                errors.Add($"{Path.GetFileName(file)}: no usable map name");
                continue;
            }
            try
            {
                var map = MapGenerator.Generate(s);
                maps.Add(map);
                // A map that generates but fails validation still adds its files here; its errors
                // are what make Run stop.
                errors.AddRange(map.Errors);
                foreach (var (path, bytes) in map.Files) files[$"{MapFiles.Folder}/{s.Map}/{path}"] = bytes;
                foreach (var c in s.Classes.Values) classes[c.SurfaceMaterial] = c;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or KeyNotFoundException or IndexOutOfRangeException)
            {
                errors.Add($"{s.Map}: generation failed: {e.Message}");
            }
        }
        foreach (var (material, c) in classes)
        {
            // A quarter of a metre as a share of the road width, held between 0.01 and 0.2: a
            // width of 10 gives 0.025, a width of 1 is cut from 0.25 to 0.2. A width of zero or
            // less takes 0.05 and avoids the division.
            float edge = c.Width > 0f ? Math.Clamp(0.25f / c.Width, 0.01f, 0.2f) : 0.05f;
            files[$"{RoadTextures.Folder}/{material}.png"] = RoadTextures.Make(c.Lanes, edge).EncodeToPNG();
        }
        return (files, errors, maps);
    }

    public static int Run(string contentRoot, bool check, TextWriter output)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var (files, errors, _) = GenerateAll(contentRoot);
        foreach (var e in errors) output.WriteLine("error: " + e);
        if (errors.Count > 0) return 1;
        var resources = Path.Combine(contentRoot, "Resources");
        int differing = 0;
        foreach (var (rel, bytes) in files)
        {
            var path = Path.Combine(resources, rel);
            // An unchanged file is left untouched on disk, so a second run with the same settings
            // writes nothing.
            bool same = File.Exists(path) && Same(path, rel, bytes);
            if (check)
            {
                if (!same)
                {
                    output.WriteLine($"differs: {rel}");
                    differing++;
                }
            }
            else if (!same)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
                output.WriteLine($"wrote {rel} ({bytes.Length} bytes)");
            }
        }
        output.WriteLine($"{files.Count} files, {files.Values.Sum(b => (long)b.Length)} bytes, {watch.ElapsedMilliseconds} ms");
        if (check && differing > 0)
        {
            output.WriteLine($"{differing} generated files differ from content/; run `dotnet run --project tools/MapGen` and commit them");
            return 1;
        }
        return 0;
    }

    // Pictures are compared by their pixels, other files by their bytes.
    private static bool Same(string path, string rel, byte[] bytes)
    {
        var old = File.ReadAllBytes(path);
        // Equal bytes settle it without decoding. Only a PNG gets a second chance, since the same
        // pixels can be encoded to different bytes.
        if (old.AsSpan().SequenceEqual(bytes)) return true;
        if (!rel.EndsWith(".png", StringComparison.Ordinal)) return false;
        var a = new Texture2D(1, 1);
        var b = new Texture2D(1, 1);
        return a.LoadImage(old) && b.LoadImage(bytes) && a.width == b.width && a.height == b.height && a.GetPixels32().AsSpan().SequenceEqual(b.GetPixels32());
    }
}

/// <summary>Names that become file or resource path parts.</summary>
public static class RoadNames
{
    public static bool IsSafe(string name) => WeaveRoads.RoadResources.IsSafeName(name);
}
