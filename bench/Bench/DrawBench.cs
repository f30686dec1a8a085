/*
 * Compares the game's rendering cost with a bare redraw of the same content, using separate
 * processes. Run is the parent: it has Child start a setup process and then one process per scene,
 * reads their tagged output lines and hands the results to Report. In a scene process, Scene
 * starts the game and hooks SceneRun.Step to the end of each frame; that state machine waits for
 * the scene, measures it and goes through the quality levels. Baseline captures the meshes and
 * interface totals after the first level, and its timings serve all levels of that scene.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Korvel;
using NightCourier.App;
using Newtonsoft.Json;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace NightCourier.Bench;

/// <summary>
/// `draw`: the game in its real window at 1280×720 (under Xvfb when there is no display), scene by scene:
/// the main menu, the City free ride with 40 traffic cars seen from the chase camera, and race Simple_00.
/// Each scene runs in a process of its own on a copy of one prepared data folder (terms accepted, a car
/// owned) and is measured for N frames at each quality level asked for: frame mean, p99 and worst, what
/// reached the device (draw calls, triangles, state changes, render-target passes), the time of each
/// phase of a frame, and resident memory. Then the same window draws, for N frames, a plain baseline of
/// the same size: the same meshes at the same places with the library's default program, the same count
/// of glyphs and interface rectangles of the same area, and no post effect. Targets, at the settings a
/// fresh install starts with: the menu within 2× of its baseline and under 16.7 ms, the City and the race
/// within 3× of theirs.
/// </summary>
public static class DrawBench
{
    public const int DefaultFrames = 300;
    public const int WarmFrames = 60;
    /// <summary>
    /// Frames used for the phase medians. They are separate from the measured frames because
    /// waiting for the device after each phase slows the frame down.
    /// </summary>
    public const int PhaseFrames = 60;
    /// <summary>
    /// MenuMs is one frame at 60 Hz, about 16.67 ms. The ratios are multiples of the baseline's
    /// mean frame time.
    /// </summary>
    public const double MenuRatio = 2.0, MenuMs = 1000.0 / 60.0, SceneRatio = 3.0;
    public const int CityCars = 40;
    /// <summary>Longest a scene may take to get ready before the run gives up.</summary>
    public const double ReadySeconds = 480;
    /// <summary>
    /// Marks the output lines that carry a result as JSON. The scene process writes it, Run filters
    /// on it, and Child keeps such lines off the console.
    /// </summary>
    private const string ResultTag = "draw-result ";
    private static readonly string[] Scenes = { "menu", "city", "race" };

    // ---- the parent: prepares the data, runs each scene in its own window, prints the table ----

    public static int Run(string[] args)
    {
        // Returns 2 for bad arguments, 1 when a child process fails or a target is missed, and 0
        // otherwise.
        int frames = DefaultFrames;
        var scenes = Scenes.ToList();
        string levels = "default";
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard demands a value after the option, so a trailing "--frames" falls
                // through to the usage text. The ++i consumes that value.
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--scenes" when i + 1 < args.Length: scenes = args[++i].Split(',').ToList(); break;
                // "default" (a fresh install's settings) or quality indices such as "0,1,2" after it.
                case "--levels" when i + 1 < args.Length: levels = args[++i]; break;
                default:
                    Console.Error.WriteLine("draw: usage: draw [--frames N] [--scenes menu,city,race] [--levels default,0,1,2]");
                    return 2;
            }
        }
        Console.WriteLine($"draw: {frames} frames a scene at 1280x720, load {Load()}");
        // The random part of the name keeps runs started side by side out of each other's folders.
        string prepared = Path.Combine(Path.GetTempPath(), "nc-draw-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(prepared);
            if (!Child(new[] { "draw-setup", prepared }, window: false, out _))
            {
                Console.WriteLine("draw: preparing the data folder failed");
                return 1;
            }
            var results = new List<SceneResult>();
            foreach (var scene in scenes)
            {
                string data = Path.Combine(Path.GetTempPath(), "nc-draw-" + scene + "-" + Guid.NewGuid().ToString("N"));
                // Each scene works on its own copy, so whatever the game saves in one run cannot
                // change the starting state of the next.
                CopyFolder(prepared, data);
                try
                {
                    if (!Child(new[] { "draw-scene", scene, data, frames.ToString(CultureInfo.InvariantCulture), levels }, window: true, out var lines))
                    {
                        Console.WriteLine($"draw: the {scene} run failed");
                        return 1;
                    }
                    // Picks the tagged lines out of everything the child printed. There is one per
                    // quality level, in the order measured.
                    results.AddRange(lines.Where(l => l.StartsWith(ResultTag, StringComparison.Ordinal))
                        .Select(l => JsonConvert.DeserializeObject<SceneResult>(l.Substring(ResultTag.Length))));
                }
                finally { TryDelete(data); }
            }
            return Report(results);
        }
        finally { TryDelete(prepared); }
    }

    private static int Report(List<SceneResult> results)
    {
        Console.WriteLine();
        Console.WriteLine("scene  level     mean    p99  worst | calls  triangles states passes upl glyphs quads area | begin scene  post  ui  present | RSS MB peak | base mean  p99 calls | ratio");
        // An empty result list counts as a failure, so a run that measured nothing cannot pass.
        bool ok = results.Count > 0;
        foreach (var r in results)
        {
            // Without a baseline time the ratio is NaN. Every comparison with NaN is false, so
            // such a default row is reported as over target.
            double ratio = r.BaseMeanMs > 0 ? r.MeanMs / r.BaseMeanMs : double.NaN;
            string ph = string.Join(" ", r.PhaseMs.Select(p => p.ToString("F1", CultureInfo.InvariantCulture).PadLeft(5)));
            Console.WriteLine($"{r.Scene,-6} {r.Level,-7} {r.MeanMs,6:F1} {r.P99Ms,6:F1} {r.WorstMs,6:F1} | {r.DrawCalls,5:F0} {r.Triangles,10:F0} {r.StateChanges,6:F0} {r.Passes,6:F1} {r.Uploads,3:F0} {r.Glyphs,6:F0} {r.Quads,5:F0} {r.Area,4:F1} | {ph} | {r.RssMb,6} {r.PeakRssMb,5} | {r.BaseMeanMs,9:F1} {r.BaseP99Ms,5:F1} {r.BaseDrawCalls,5:F0} | {ratio,5:F2}");
            // Rows for explicit quality indices are printed for information only; just the default
            // rows are judged.
            if (r.Level != "default") continue;
            double limit = r.Scene == "menu" ? MenuRatio : SceneRatio;
            // The menu has to meet both limits: 10 ms against a baseline of 6 ms is 1.67x and
            // passes, while 18 against 10 meets the ratio but exceeds 16.7 ms.
            bool within = ratio <= limit && (r.Scene != "menu" || r.MeanMs <= MenuMs);
            Console.WriteLine($"  {r.Scene}: {r.MeanMs:F1} ms, {ratio:F2}x its baseline (target <= {limit}x{(r.Scene == "menu" ? $" and <= {MenuMs:F1} ms" : "")}){(within ? "" : "  OVER TARGET")}");
            ok &= within;
        }
        Console.WriteLine("drawing's share: mean ms of a frame spent drawing (the rest is the game's update)");
        foreach (var r in results) Console.WriteLine($"  {r.Scene,-6} {r.Level,-7} {r.DrawMs:F1} of {r.MeanMs:F1} ms ({(r.MeanMs > 0 ? r.DrawMs / r.MeanMs * 100 : 0):F0} %)");
        Console.WriteLine("phases: median ms of each under a wait for the device, with the share before the wait in brackets");
        // The length checks matter when no device wait was available: the phase arrays are then
        // empty and the names are left out.
        foreach (var r in results)
            Console.WriteLine($"  {r.Scene,-6} {r.Level,-7} " + string.Join("  ", RenderStats.PhaseNames.Select((n, i) =>
                i < r.PhaseMs.Length ? $"{n} {r.PhaseMs[i]:F1} ({(i < r.PhaseSubmitMs.Length ? r.PhaseSubmitMs[i] : 0):F1})" : "")));
        Console.WriteLine(ok ? "draw: within targets" : "draw: OVER TARGET");
        return ok ? 0 : 1;
    }

    internal static string Load()
    {
        // Keeps the first three fields, the load averages over 1, 5 and 15 minutes. Where the file
        // does not exist the exception is an IOException, so the answer is "unknown".
        try { return File.ReadAllText("/proc/loadavg").Split(' ').Take(3).Aggregate((a, b) => a + " " + b); }
        catch (IOException) { return "unknown"; }
    }

    // Runs this benchmark again with other arguments, under Xvfb when a window is wanted and there is no display.
    internal static bool Child(string[] args, bool window, out List<string> lines, Func<string, string> show = null)
    {
        // Returns true only for exit code 0. Everything the child wrote to standard output comes
        // back in lines, tagged results included, whether it succeeded or not.
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string self = Environment.ProcessPath ?? "dotnet";
        var own = new List<string>();
        // Under the dotnet host the process path is the host itself, so the assembly has to be its
        // first argument: dotnet, the assembly, then "draw-setup" and the rest.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") own.Add(typeof(DrawBench).Assembly.Location);
        own.AddRange(args);
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (window && !display)
        {
            psi.FileName = "xvfb-run";
            // The -a option picks a free display number, and -s passes the screen size to the
            // server. The program comes last because xvfb-run takes what follows as the command,
            // so its own arguments are added after it.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", self }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = self;
        foreach (var a in own) psi.ArgumentList.Add(a);
        var collected = new List<string>();
        using var p = Process.Start(psi);
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (collected) Console.Error.WriteLine("  " + e.Data); };
        // Errors are read in the background while the loop below reads the output. Reading one
        // stream to its end first could block both processes once the other pipe filled up.
        p.BeginErrorReadLine();
        string line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            collected.Add(line);
            // With a show function each line, tagged or not, is printed as that function returns
            // it.
            if (show != null) Console.WriteLine(show(line));
            else if (!line.StartsWith(ResultTag, StringComparison.Ordinal)) Console.WriteLine("  " + line);
        }
        p.WaitForExit();
        lines = collected;
        return p.ExitCode == 0;
    }

    internal static void CopyFolder(string from, string to)
    {
        // Folders are created before the files because File.Copy does not make missing ones.
        // Relative paths carry the tree over, so "from/a/b.txt" becomes "to/a/b.txt".
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }

    internal static void TryDelete(string dir)
    {
        // Called from finally blocks, where an exception would replace the real outcome. A folder
        // that is locked or not permitted is therefore left behind quietly.
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    // ---- the data folder: a player who accepted the terms and owns a car ----

    public static int Setup(string[] args)
    {
        // Child process entry point; args[0] is the folder to fill. The game runs headless with
        // two store commands, and its exit code is passed on so that the parent stops if the
        // purchase fails.
        var options = AppOptions.Parse(new[] { "--headless", "--data-dir", args[0], "--command", "store-view", "--command", "store-auto-buy" }, out string error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        Debug.WriteToConsole = false;
        int code = new GameHost(options).Run();
        if (code != 0) Console.Error.WriteLine("draw-setup: the car purchase run failed; see " + Path.Combine(args[0], "Logs", GameHost.LogFileName));
        return code;
    }

    // ---- one scene in its own window ----

    public sealed class SceneResult
    {
        /// <summary>
        /// Travels between processes as JSON, matched by field name, so the scene process and the
        /// parent must agree on these names.
        /// </summary>
        public string Scene = "", Level = "";
        public int Frames;
        public double MeanMs, P99Ms, WorstMs;
        /// <summary>
        /// Averages per measured frame, which is why counts are doubles. Area is in screens: 1.5
        /// means the interface covers one and a half times the window.
        /// </summary>
        public double DrawCalls, Triangles, StateChanges, Passes, Uploads, Glyphs, Quads, Area, DrawMs;
        public int Renderers;
        public double[] PhaseMs = Array.Empty<double>();
        public double[] PhaseSubmitMs = Array.Empty<double>();
        public long RssMb, PeakRssMb, ManagedMb;
        public double BaseMeanMs, BaseP99Ms, BaseDrawCalls, BaseTriangles;
        public int BaseMeshes;
    }

    /// <summary>
    /// Blocks until the device has finished the commands given so far. The library is looked up at
    /// the first call, so where it is missing the exception comes from that call, which TryFinish
    /// makes.
    /// </summary>
    [DllImport("libGL.so.1")]
    private static extern void glFinish();

    public static int Scene(string[] args)
    {
        // Takes the scene name, data folder, frame count and comma-separated levels, in the order
        // Run passes them.
        string scene = args[0], data = args[1];
        int frames = int.Parse(args[2], CultureInfo.InvariantCulture);
        var levels = args[3].Split(',');
        var argv = new List<string> { "--data-dir", data };
        switch (scene)
        {
            // The menu is where the game arrives by itself, so it needs no start command.
            case "menu": break;
            case "city": argv.AddRange(new[] { "--command", "level-start FreeRide_City_00" }); break;
            case "race": argv.AddRange(new[] { "--command", "race-auto Simple_00" }); break;
            default:
                Console.Error.WriteLine("draw-scene: no scene " + scene);
                return 2;
        }
        var options = AppOptions.Parse(argv, out string error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        Debug.WriteToConsole = false;
        var host = new GameHost(options);
        var run = new SceneRun(scene, frames, levels);
        // Step runs inside the game's own loop. Run returns once the host ends, normally because
        // Step asked it to stop.
        host.FrameEnded += run.Step;
        int code = host.Run();
        // A recorded failure comes before everything else: results from levels finished earlier
        // are then not printed.
        if (run.Failure != null)
        {
            Console.Error.WriteLine($"draw-scene {scene}: {run.Failure} (log: {Path.Combine(data, "Logs", GameHost.LogFileName)})");
            return 1;
        }
        // A non-zero code from the host is passed on only if nothing was measured; finished
        // results are still worth reporting.
        if (code != 0 && run.Results.Count == 0) return code;
        // Serialised without indentation, each result stays on one line, which the parent needs
        // because it reads line by line.
        foreach (var r in run.Results) Console.WriteLine(ResultTag + JsonConvert.SerializeObject(r));
        return 0;
    }

    private sealed class SceneRun
    {
        /// <summary>
        /// The stages run in this order for the first level. Each further level starts again at
        /// Settle, since the scene is already loaded.
        /// </summary>
        private enum Stage { Ready, Settle, Measure, Phases, Done }

        private readonly string m_scene;
        private readonly int m_frames;
        private readonly string[] m_levels;
        /// <summary>
        /// Runs from construction, so the limit on getting ready includes the game's start-up.
        /// </summary>
        private readonly Stopwatch m_clock = Stopwatch.StartNew();
        private readonly Stopwatch m_frame = new();
        private readonly List<double> m_times = new();
        private readonly List<FrameCost> m_costs = new();
        private readonly List<double[]> m_phases = new();
        private readonly List<double[]> m_submits = new();
        private Stage m_stage = Stage.Ready;
        private int m_level, m_count;
        private SceneResult m_current;
        private Baseline m_baseline;

        public readonly List<SceneResult> Results = new();
        public string Failure;

        public SceneRun(string scene, int frames, string[] levels)
        {
            m_scene = scene;
            m_frames = frames;
            m_levels = levels;
        }

        public void Step(GameHost host)
        {
            // Frames as fast as they come: the frame cap would hide the cost.
            Application.targetFrameRate = 0;
            // The database may not exist in the first frames, so this is tried at every one. The
            // flag is written only while it is false.
            var db = Database.Instance;
            if (db != null && !db.QualityManuallyChanged.Value) db.QualityManuallyChanged.Value = true;
            // Time since the previous call, hence one whole frame. Restarting at once puts the
            // work of this method into the next reading.
            double elapsed = m_frame.Elapsed.TotalMilliseconds;
            m_frame.Restart();
            try
            {
                switch (m_stage)
                {
                    case Stage.Ready:
                        // The time limit applies only while waiting for the scene; once measuring
                        // has begun the frame counts bound the run.
                        if (m_clock.Elapsed.TotalSeconds > ReadySeconds) Fail(host, "the scene was not ready within " + ReadySeconds + " s");
                        else if (IsReady()) Begin(0);
                        break;
                    case Stage.Settle:
                        // Clearing here drops the samples of the previous level. The settling
                        // frames also absorb the long gap left by the baseline run.
                        if (++m_count >= WarmFrames) { m_stage = Stage.Measure; m_count = 0; m_times.Clear(); m_costs.Clear(); }
                        break;
                    case Stage.Measure:
                        m_times.Add(elapsed);
                        m_costs.Add(RenderStats.lastFrame);
                        if (++m_count >= m_frames)
                        {
                            // Summed up before the device wait is switched on, so the reported
                            // times come from unhindered frames.
                            Summarise();
                            m_stage = Stage.Phases;
                            m_count = 0;
                            m_phases.Clear();
                            m_submits.Clear();
                            RenderStats.PhaseSync = TryFinish() ? glFinish : null;
                            // Without a usable glFinish the phase stage is skipped, and the result
                            // keeps its empty phase arrays.
                            if (RenderStats.PhaseSync == null) EndPhases(host);
                        }
                        break;
                    case Stage.Phases:
                        // Copied, so that a stored sample stays as it is even if the renderer
                        // fills the same array again.
                        m_phases.Add((double[])RenderStats.PhaseMs.Clone());
                        m_submits.Add((double[])RenderStats.PhaseSubmitMs.Clone());
                        if (++m_count >= PhaseFrames) EndPhases(host);
                        break;
                }
            }
            catch (Exception e)
            {
                // An exception anywhere in the stages, such as a level that is not a number, ends
                // the run with its text as the reason.
                Fail(host, e.ToString());
            }
        }

        private void Fail(GameHost host, string why)
        {
            Failure = why;
            RenderStats.PhaseSync = null;
            host.Stop();
        }

        private void Begin(int level)
        {
            m_level = level;
            string name = m_levels[level];
            // "default" leaves the setting alone, so it stands for a fresh install only when it
            // comes before any index in the list.
            if (name != "default") Database.Instance.QualityLevel.Value = int.Parse(name, CultureInfo.InvariantCulture);
            m_current = new SceneResult { Scene = m_scene, Level = name, Frames = m_frames };
            m_stage = Stage.Settle;
            m_count = 0;
        }

        private void Summarise()
        {
            var sorted = m_times.OrderBy(t => t).ToArray();
            var r = m_current;
            r.MeanMs = m_times.Average();
            // With 300 samples the index is ceil(297) - 1 = 296, so three slower frames lie above
            // it. The Min keeps the index inside the array.
            r.P99Ms = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
            r.WorstMs = sorted[^1];
            r.DrawCalls = m_costs.Average(c => c.DrawCalls);
            r.Triangles = m_costs.Average(c => (double)c.Triangles);
            r.StateChanges = m_costs.Average(c => c.StateChanges);
            r.Passes = m_costs.Average(c => c.Passes);
            r.Uploads = m_costs.Average(c => c.Uploads);
            r.DrawMs = m_costs.Average(c => c.DrawMs);
            r.Glyphs = m_costs.Average(c => c.Glyphs);
            r.Quads = m_costs.Average(c => c.InterfaceQuads);
            r.Area = m_costs.Average(c => c.InterfaceArea);
            r.Renderers = RenderStats.renderersDrawn;
            using var self = Process.GetCurrentProcess();
            // Shifting by 20 bits turns bytes into units of 1,048,576. The peak covers the life of
            // the process, so a later level's figure includes the earlier ones.
            r.RssMb = self.WorkingSet64 >> 20;
            r.PeakRssMb = self.PeakWorkingSet64 >> 20;
            r.ManagedMb = GC.GetTotalMemory(false) >> 20;
        }

        private void EndPhases(GameHost host)
        {
            // Switched off first, or the wait would also slow the baseline and the next level.
            RenderStats.PhaseSync = null;
            if (m_phases.Count > 0)
            {
                m_current.PhaseMs = Medians(m_phases);
                m_current.PhaseSubmitMs = Medians(m_submits);
            }
            // The baseline draws what the default settings draw, once per scene.
            if (m_baseline == null)
            {
                m_baseline = Baseline.Capture(m_current, host.Window.Renderer);
                // Runs to its end inside this frame callback, so the game stands still while the
                // baseline draws.
                m_baseline.Run(m_frames);
            }
            // Later levels get the numbers captured with the first one, so their ratios share one
            // yardstick.
            m_baseline.Fill(m_current);
            Results.Add(m_current);
            Console.WriteLine($"draw-scene {m_scene} {m_current.Level}: {m_current.MeanMs:F1} ms a frame, {m_current.DrawCalls:F0} draw calls, baseline {m_current.BaseMeanMs:F1} ms");
            if (m_level + 1 < m_levels.Length) Begin(m_level + 1);
            else
            {
                m_stage = Stage.Done;
                m_baseline.Dispose();
                host.Stop();
            }
        }

        /// <summary>
        /// Takes the median of each phase on its own: with 60 samples, the value at index 30 after
        /// sorting. The list must not be empty, which EndPhases checks beforehand.
        /// </summary>
        private static double[] Medians(List<double[]> frames) => Enumerable.Range(0, RenderStats.PhaseNames.Length)
            .Select(i => frames.Select(p => p[i]).OrderBy(v => v).ElementAt(frames.Count / 2)).ToArray();

        private static bool TryFinish()
        {
            try
            {
                // A trial call, made here so that a missing library or function turns into false
                // before the renderer is given the delegate.
                glFinish();
                return true;
            }
            catch (DllNotFoundException) { return false; }
            catch (EntryPointNotFoundException) { return false; }
        }

        private bool IsReady()
        {
            var game = GameController.Instance;
            // Polled once a frame. The checks common to all scenes come first: the game has
            // started up, no waiting screen is shown and no scene load is busy.
            if (game == null || !GameController.InitializationStarted || WaitingView.IsShowing) return false;
            if (!AddressableSceneSystem.HasInstance || AddressableSceneSystem.Instance.IsBusy) return false;
            switch (m_scene)
            {
                case "menu":
                {
                    // The day's reward is taken as a player would; Claim leads on to the menu.
                    var daily = DailyRewardsView.Instance;
                    if (daily != null && daily.IsOpen)
                    {
                        // Pressed only once the button accepts input. The answer is false either
                        // way, so the menu is looked for in a later frame.
                        if (daily.ClaimButton != null && daily.ClaimButton.interactable) daily.ClaimButton.onClick.Invoke();
                        return false;
                    }
                    return MenuView.Instance != null && MenuView.Instance.IsOpen;
                }
                case "city":
                {
                    var traffic = TrafficController.Instance;
                    if (traffic == null || GameController.CurrentLevel == null || Camera.main == null) return false;
                    // Sets the traffic limit to 40, then the scene counts as ready only when that
                    // many vehicles are active.
                    if (traffic.MaxVehicleAmount != CityCars) traffic.MaxVehicleAmount = CityCars;
                    int live = TrafficVehicle.Instances.Count(v => v != null && v.gameObject.activeInHierarchy);
                    return live >= CityCars;
                }
                default:
                    // Only "race" gets here, because Scene has already refused unknown names.
                    return RaceController.Instance != null && RaceController.Instance.CurrentRaceState == RaceState.Started;
            }
        }
    }

    // ---- the plain baseline: the same meshes, glyphs and rectangles through the library's defaults ----

    private sealed unsafe class Baseline : IDisposable
    {
        /// <summary>
        /// What to draw, fixed at capture time: later movement in the game does not change the
        /// baseline.
        /// </summary>
        private readonly List<(Mesh mesh, int subMesh, Matrix4x4 matrix)> m_items = new();
        private RaylibRenderer m_renderer;
        private Matrix4x4 m_projection, m_view, m_viewProjection;
        private int m_glyphs, m_quads;
        private float m_area;
        private bool m_hasCamera;
        private long m_triangles;
        private double m_mean, m_p99, m_calls;

        // The same meshes as the scene's camera draws, as the device already holds them (nothing is uploaded again).
        public static Baseline Capture(SceneResult measured, RaylibRenderer renderer)
        {
            // The measured averages are rounded, since only whole glyphs and rectangles can be
            // drawn.
            var b = new Baseline
            {
                m_glyphs = (int)Math.Round(measured.Glyphs),
                m_quads = (int)Math.Round(measured.Quads),
                m_area = (float)measured.Area,
                m_renderer = renderer,
            };
            var cam = Camera.main;
            // With no main camera the baseline has no meshes and consists of rectangles and text
            // alone.
            if (cam != null)
            {
                b.m_hasCamera = true;
                b.m_projection = cam.projectionMatrix;
                b.m_view = cam.worldToCameraMatrix;
                b.m_viewProjection = b.m_projection * b.m_view;
                var drawn = new List<(Mesh mesh, int subMesh, Matrix4x4 matrix, Renderer renderer)>();
                var kinds = new Dictionary<string, (int count, long triangles)>();
                // Meshes from all enabled cameras are gathered, but Frame draws them with the main
                // camera's matrices taken above.
                foreach (var c in Camera.allCameras.Where(c => c.isActiveAndEnabled))
                {
                    RenderStats.CollectMeshes(c, drawn);
                    foreach (var (mesh, sub, matrix, owner) in drawn)
                    {
                        string kind = (owner != null ? owner.gameObject.name : "(direct)") + " / " + mesh.name;
                        int tris = mesh.SubMeshRange(sub).count / 3;
                        // A missing key leaves k at (0, 0), so the first mesh of a kind starts the
                        // count at 1.
                        kinds.TryGetValue(kind, out var k);
                        kinds[kind] = (k.count + 1, k.triangles + tris);
                        b.m_items.Add((mesh, sub, matrix));
                        b.m_triangles += tris;
                    }
                }
                // What the scene's meshes are, most often drawn first (to see where the draw calls go).
                if (Environment.GetEnvironmentVariable("DRAW_LIST") == "1")
                    foreach (var (kind, (count, tris)) in kinds.OrderByDescending(k => k.Value.count).Take(40))
                        Console.WriteLine($"  {count,5} x {kind} ({tris} triangles)");
            }
            return b;
        }

        public void Fill(SceneResult r)
        {
            r.BaseMeanMs = m_mean;
            r.BaseP99Ms = m_p99;
            r.BaseDrawCalls = m_calls;
            r.BaseTriangles = m_triangles;
            r.BaseMeshes = m_items.Count;
        }

        public void Run(int frames)
        {
            var times = new List<double>();
            var calls = new List<int>();
            var watch = new Stopwatch();
            // Draws the warm-up frames on top of the requested number and skips their samples, so
            // the averages cover exactly the requested frames.
            for (int f = 0; f < frames + WarmFrames; f++)
            {
                watch.Restart();
                Frame();
                if (f < WarmFrames) continue;
                // Read after Frame returns, so the time includes EndDrawing and with it the
                // presentation of the picture.
                times.Add(watch.Elapsed.TotalMilliseconds);
                calls.Add(RenderStats.lastFrame.DrawCalls);
            }
            m_mean = times.Average();
            // Same percentile rule as in Summarise, so the two p99 columns can be compared.
            m_p99 = times.OrderBy(t => t).ElementAt(Math.Min(times.Count - 1, (int)Math.Ceiling(times.Count * 0.99) - 1));
            m_calls = calls.Average();
        }

        private void Frame()
        {
            RL.BeginDrawing();
            DeviceCalls.BeginFrame();
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            if (m_hasCamera)
            {
                // Flushed before and after the meshes, so that batched shapes are not drawn under
                // the wrong matrices.
                DeviceCalls.Flush();
                Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
                // Opens 3D mode by hand so that the captured matrices can be used as they are.
                // EndMode3D below pops this projection and turns the depth test off again.
                Rlgl.PushMatrix();
                Rlgl.LoadIdentity();
                Rlgl.MultMatrixf(Columns(m_projection));
                Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                Rlgl.MultMatrixf(Columns(m_view));
                Rlgl.EnableDepthTest();
                // Our front faces wind the other way round on screen.
                Rlgl.SetCullFace(0);
                foreach (var (mesh, sub, matrix) in m_items) m_renderer.DrawPlain(mesh, sub, matrix, m_viewProjection);
                DeviceCalls.Flush();
                RL.EndMode3D();
                // Puts back culling of back faces, the library's default, for what is drawn next.
                Rlgl.SetCullFace(1);
            }
            int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
            if (m_quads > 0)
            {
                // Rectangles of the interface's count and total area, see-through as panels are.
                float each = m_area * w * h / m_quads;
                // Shares the total area out in 16:9 shapes. For 1.5 screens of 1280x720 over 100
                // rectangles, each gets 13,824 pixels, hence 156 by 88 after truncation. The
                // clamps keep each side between 1 pixel and the window.
                int rw = (int)Math.Clamp(MathF.Sqrt(each * 16f / 9f), 1f, w);
                int rh = (int)Math.Clamp(each / rw, 1f, h);
                for (int i = 0; i < m_quads; i++)
                {
                    // Scatters the rectangles in a fixed pattern, the same in every frame. The
                    // lower bound of 1 avoids a remainder by zero when a rectangle is as wide or
                    // high as the window.
                    int x = (i * 97) % Math.Max(1, w - rw), y = (i * 61) % Math.Max(1, h - rh);
                    DeviceCalls.Reserve(4);
                    RL.DrawRectangle(x, y, rw, rh, new Raylib_cs.Color(30, 34, 48, 220));
                }
            }
            if (m_glyphs > 0)
            {
                const string Line = "Night Courier plain text for the glyph count";
                // Spaces draw nothing and are left out: the line has 37 glyphs. A count of 100
                // becomes lines of 37, 37 and 26.
                int perLine = Line.Count(c => c != ' ');
                int left = m_glyphs, row = 0;
                while (left > 0)
                {
                    int take = Math.Min(left, perLine);
                    int chars = 0, glyphs = 0;
                    // Finds how many characters hold the wanted glyphs: 26 glyphs need the first
                    // 31 characters, five of them spaces.
                    while (glyphs < take) { if (Line[chars] != ' ') glyphs++; chars++; }
                    DeviceCalls.Reserve(4 * take);
                    // Rows are 24 pixels apart and wrap round near the bottom, so a large count
                    // overlaps earlier text instead of leaving the window.
                    RL.DrawText(Line.Substring(0, chars), 20, 20 + (row * 24) % Math.Max(24, h - 40), 20, new Raylib_cs.Color(255, 255, 255, 255));
                    left -= take;
                    row++;
                }
                // Entered by hand, because the text is drawn straight through the library.
                DeviceCalls.Frame.Glyphs = m_glyphs;
            }
            DeviceCalls.Flush();
            RL.EndDrawing();
            // Closes the frame's count last; Run reads the draw calls from RenderStats.lastFrame
            // after this.
            DeviceCalls.EndFrame();
        }

        private static float* Columns(Matrix4x4 m)
        {
            // Fills one shared buffer and returns a pointer to it, so the values hold only until
            // the next call. Each caller here passes them on at once.
            RaylibRenderer.WriteColumns(in m, new Span<float>(s_columns, 16));
            return s_columns;
        }

        /// <summary>
        /// Unmanaged memory has a fixed address, so the pointer needs no pinning. It is allocated
        /// once for all baselines and lasts as long as the process.
        /// </summary>
        private static readonly float* s_columns = (float*)NativeMemory.Alloc(16 * sizeof(float));

        /// <summary>
        /// Only forgets the list. The meshes belong to the game and must not be unloaded here.
        /// </summary>
        public void Dispose() => m_items.Clear();
    }
}
