using System.Diagnostics;
using System.Globalization;
using Korvel;
using NightCourier.App;

namespace NightCourier.Bench;

/// <summary>
/// `soak`: a headless free ride in the City (the player's car standing, traffic and music going on) for N
/// minutes of game time (default 10) in a process of its own, printing a line each game minute: resident
/// memory, the managed heap now and after the last collection, collections so far, and the bytes allocated
/// in that minute on the main thread and on the others. Targets: resident memory after the first minute
/// (the City, headless) under 250 MB, and at the end within 10 % of that first-minute figure.
/// </summary>
public static class SoakBench
{
    public const int DefaultMinutes = 10;
    public const long CityTargetMb = 250;
    public const double GrowthLimit = 0.10;
    private const string MinuteTag = "soak-minute ";

    public static int Run(string[] args)
    {
        int minutes = DefaultMinutes;
        if (args.Length == 2 && args[0] == "--minutes") minutes = int.Parse(args[1], CultureInfo.InvariantCulture);
        else if (args.Length != 0)
        {
            Console.Error.WriteLine("soak: usage: soak [--minutes N]");
            return 2;
        }
        Console.WriteLine($"soak: {minutes} game minutes of headless free ride in the City, load {DrawBench.Load()}");
        string data = Path.Combine(Path.GetTempPath(), "nc-soak-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(data);
            if (!DrawBench.Child(new[] { "draw-setup", data }, window: false, out _))
            {
                Console.WriteLine("soak: preparing the data folder failed");
                return 1;
            }
            Console.WriteLine("minute   RSS MB   heap MB  after GC MB  LOH MB  gen0  gen1  gen2   main MB  others MB");
            if (!DrawBench.Child(new[] { "soak-run", data, minutes.ToString(CultureInfo.InvariantCulture) }, window: false, out var lines,
                    l => l.StartsWith(MinuteTag, StringComparison.Ordinal) ? Row(l) : "  " + l))
            {
                Console.WriteLine("soak: the free ride failed");
                return 1;
            }
            var rss = lines.Where(l => l.StartsWith(MinuteTag, StringComparison.Ordinal))
                .Select(l => long.Parse(l.Substring(MinuteTag.Length).Split(' ')[1], CultureInfo.InvariantCulture)).ToList();
            if (rss.Count < 2)
            {
                Console.WriteLine("soak: fewer than two minutes were measured");
                return 1;
            }
            long first = rss[1], last = rss[^1];
            double growth = (double)(last - first) / first;
            bool cityOk = first < CityTargetMb;
            bool flat = growth <= GrowthLimit;
            Console.WriteLine($"soak: City headless after the first minute {first} MB (target < {CityTargetMb}){(cityOk ? "" : "  OVER TARGET")}");
            Console.WriteLine($"soak: after {rss.Count - 1} minutes {last} MB, {growth * 100:+0.0;-0.0} % of the first minute (target <= {GrowthLimit * 100:0} %){(flat ? "" : "  OVER TARGET")}");
            bool ok = cityOk && flat;
            Console.WriteLine(ok ? "soak: within targets" : "soak: OVER TARGET");
            return ok ? 0 : 1;
        }
        finally { DrawBench.TryDelete(data); }
    }

    /// <summary>The free ride itself, in the child process.</summary>
    public static int Ride(string[] args)
    {
        string data = args[0];
        int minutes = int.Parse(args[1], CultureInfo.InvariantCulture);
        // A frame limit keeps the run going once its command has run; the minutes end it sooner.
        string frames = ((minutes + 5) * 60 * 60).ToString(CultureInfo.InvariantCulture);
        var options = AppOptions.Parse(new[] { "--headless", "--frames", frames, "--data-dir", data, "--command", "level-start FreeRide_City_00" }, out string error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        Debug.WriteToConsole = false;
        var host = new GameHost(options);
        float started = -1f;
        int minute = -1;
        long mainBefore = 0, totalBefore = 0;
        host.FrameEnded += h =>
        {
            if (started < 0f)
            {
                if (GameController.CurrentLevel == null || TrafficController.Instance == null || RaceController.Instance == null) return;
                started = Time.time;
            }
            int now = (int)((Time.time - started) / 60f);
            if (now == minute) return;
            minute = now;
            long main = GC.GetAllocatedBytesForCurrentThread(), total = GC.GetTotalAllocatedBytes(false);
            using var self = Process.GetCurrentProcess();
            var info = GC.GetGCMemoryInfo(GCKind.Any);
            // The large-object heap after the last collection (where whole sound tracks and big meshes live).
            long large = info.GenerationInfo.Length > 3 ? info.GenerationInfo[3].SizeAfterBytes : 0;
            Console.WriteLine(MinuteTag + string.Join(' ', minute, self.WorkingSet64 >> 20, GC.GetTotalMemory(false) >> 20, info.HeapSizeBytes >> 20,
                large >> 20, GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), (main - mainBefore) >> 20, (total - totalBefore - (main - mainBefore)) >> 20));
            Console.Out.Flush();
            mainBefore = main;
            totalBefore = total;
            if (minute >= minutes) h.Stop();
            if (minute == 0 && Environment.GetEnvironmentVariable("SOAK_CENSUS") == "1") Census();
        };
        return host.Run();
    }

    // What the scene's meshes and textures hold in managed arrays (for finding where memory goes).
    private static void Census()
    {
        var meshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var textures = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        foreach (var f in Object.FindObjectsOfType<MeshFilter>(true)) if (f.sharedMesh is { } m) meshes.Add(m);
        foreach (var r in Object.FindObjectsOfType<MeshRenderer>(true))
            foreach (var mat in r.MaterialsRaw) if (mat?.DrawnTexture is Texture2D t) textures.Add(t);
        long mb = 0;
        foreach (var m in meshes) mb += m.VerticesRaw.Length * 24L + m.UvRaw.Length * 8L + m.ColorsRaw.Length * 16L + m.TrianglesRaw.Length * 4L;
        long tb = textures.Sum(t => (long)t.PixelsRaw.Length * 4);
        int objects = Object.FindObjectsOfType<Transform>(true).Length;
        Console.Error.WriteLine($"census: {meshes.Count} meshes {mb >> 20} MB, {textures.Count} textures {tb >> 20} MB, {objects} objects");
        foreach (var m in meshes.OrderByDescending(m => m.VerticesRaw.Length).Take(8))
            Console.Error.WriteLine($"  mesh {m.name}: {m.VerticesRaw.Length} vertices, {m.TrianglesRaw.Length / 3} triangles");
    }

    /// <summary>Prints a child's minute line as a table row.</summary>
    internal static string Row(string line)
    {
        var f = line.Substring(MinuteTag.Length).Split(' ');
        return $"{f[0],6} {f[1],8} {f[2],9} {f[3],12} {f[4],7} {f[5],5} {f[6],5} {f[7],5} {f[8],9} {f[9],10}";
    }
}
