/*
 * Checks how the game starts from its command line, from parsing the options through whole
 * headless runs to the command texts and level ids those runs accept. The host tests go through
 * RunHeadless, which builds arguments around a temporary data folder, parses them and lets
 * GameHost.Run step five frames; they then judge the exit code, the log file and the static state
 * left behind. Engine, Application, DebugConsole and Resources are shared by the whole process, so
 * a test that runs the host again for fresh frame counts must reset the first two, and whatever a
 * test replaces must be put back.
 */
using NightCourier.App;
using NightCourier.Platform.Tests.Core;
using NightCourier.Platform.Tests.Device;

namespace NightCourier.Platform.Tests.AppHost;

public sealed class AppOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = AppOptions.Parse(new[] { "--headless", "--frames", "300", "--data-dir", "/tmp/x", "--dev", "--command", "A", "--command", "B" }, out var error);
        Assert.Null(error);
        Assert.True(o.Headless);
        Assert.Equal(300, o.Frames);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.True(o.Dev);
        Assert.Equal(new[] { "A", "B" }, o.Commands);
        Assert.Null(o.Screenshot);

        // With no arguments the optional values stay null, while Commands is an empty list, so
        // callers can loop over it without a null check.
        var none = AppOptions.Parse(Array.Empty<string>(), out error);
        Assert.Null(error);
        Assert.False(none.Headless);
        Assert.Null(none.Frames);
        Assert.Empty(none.Commands);

        // The screenshot options get parses of their own because the long line above holds
        // --headless, and that pairing is refused.
        Assert.Equal("shot.png", AppOptions.Parse(new[] { "--screenshot", "shot.png" }, out _).Screenshot);
        Assert.Null(none.ScreenshotFrame);
        Assert.Equal(600, AppOptions.Parse(new[] { "--screenshot", "shot.png", "--screenshot-frame", "600" }, out _).ScreenshotFrame);
        Assert.Null(none.ScreenshotDir);
        Assert.Equal("shots", AppOptions.Parse(new[] { "--command", "journey", "--screenshot-dir", "shots" }, out _).ScreenshotDir);
    }

    /// <summary>
    /// Covers a missing value, a value that is no number, frame counts below 1, an unknown option
    /// and options that exclude each other. In "--data-dir --headless" the second word is an
    /// option, so it must not be swallowed as the folder name.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames abc")]
    [InlineData("--frames 0")]
    [InlineData("--frames -5")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot-frame 0")]
    [InlineData("--screenshot-frame x")]
    [InlineData("--data-dir --headless")]
    [InlineData("--command")]
    [InlineData("--fullscreen")]
    [InlineData("--headless --screenshot a.png")]
    [InlineData("--screenshot-dir")]
    [InlineData("--headless --screenshot-dir shots")]
    public void Mistakes_are_reported_not_guessed(string line)
    {
        var o = AppOptions.Parse(line.Split(' '), out var error);
        Assert.Null(o);
        Assert.False(string.IsNullOrEmpty(error));
    }
}

public sealed class GameHostTests : EngineTestBase
{
    private readonly DeviceTestScope m_device = new();
    /// <summary>
    /// Field initialisers run before the test body, so this holds the value from before a --dev run
    /// can change it.
    /// </summary>
    private readonly bool m_shortcut = DebugConsole.KeyboardShortcutEnabled;

    public override void Dispose()
    {
        // The shortcut flag is put back after the console reset, so the saved value has the last
        // word whatever the reset does.
        DebugConsole.Reset();
        DebugConsole.KeyboardShortcutEnabled = m_shortcut;
        m_device.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Extra arguments follow the fixed ones. The parse error is discarded, so a mistyped extra
    /// would hand the host null options instead of showing its message.
    /// </summary>
    private int RunHeadless(params string[] extra)
    {
        var args = new List<string> { "--headless", "--frames", "5", "--data-dir", m_device.DataDir };
        args.AddRange(extra);
        return new GameHost(AppOptions.Parse(args, out _)).Run();
    }

    [Fact]
    public void Headless_run_steps_the_frames_writes_the_log_and_quits_cleanly()
    {
        int quits = 0;
        Application.quitting += () => quits++;
        Assert.Equal(0, RunHeadless("--dev"));
        // Time.frameCount is static and still readable after the run, which makes it the proof
        // that exactly the five requested frames were stepped.
        Assert.Equal(5, Time.frameCount);
        Assert.Equal(1, quits);
        Assert.True(DebugConsole.KeyboardShortcutEnabled);
        string log = File.ReadAllText(Path.Combine(m_device.DataDir, "Logs", GameHost.LogFileName));
        Assert.Contains("starting (headless", log);
    }

    [Fact]
    public void A_second_game_on_a_data_folder_in_use_exits_without_touching_it()
    {
        // The test plays the first game by holding the folder lock itself. It is released by hand
        // near the end and again by the using, so disposing the lock twice has to be harmless.
        using var first = DataFolderLock.TryAcquire(m_device.DataDir, out var reason);
        Assert.NotNull(first);
        Assert.Null(reason);
        // Listed once the lock is held, so anything the lock adds is in both lists; sorted because
        // the file system promises no order.
        var before = Directory.GetFileSystemEntries(m_device.DataDir, "*", SearchOption.AllDirectories).Order().ToArray();
        var stderr = new StringWriter();
        var console = Console.Error;
        // Console.Error belongs to the whole process, hence the finally that restores it even when
        // the assertion throws.
        Console.SetError(stderr);
        try { Assert.Equal(GameHost.ExitDataFolderInUse, RunHeadless()); }
        finally { Console.SetError(console); }

        Assert.Equal(0, Time.frameCount);
        var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("already running on the data folder '" + m_device.DataDir + "'", line);
        Assert.Equal(before, Directory.GetFileSystemEntries(m_device.DataDir, "*", SearchOption.AllDirectories).Order().ToArray());

        // Once the first game has gone, the folder is free again.
        first.Dispose();
        Assert.Equal(0, RunHeadless());
    }

    [Fact]
    public void A_start_without_a_file_it_cannot_do_without_stops_with_one_line_naming_it()
    {
        var original = Resources.ContentRoot;
        var root = Path.Combine(Path.GetTempPath(), "nc-host-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Resources", "Data"));
        // Works on a copy of the data files, so emptying CarList.json leaves the real content
        // alone and is the only difference from a good start.
        foreach (var f in Directory.GetFiles(Path.Combine(original, "Resources", "Data"), "*.json"))
            File.Copy(f, Path.Combine(root, "Resources", "Data", Path.GetFileName(f)));
        var broken = Path.Combine(root, "Resources", "Data", "CarList.json");
        File.WriteAllText(broken, "");
        Resources.ContentRoot = root;
        try
        {
            Assert.Equal(GameHost.ExitContentDamaged, RunHeadless());
        }
        finally
        {
            Resources.ContentRoot = original;
            // A file still held open must not fail the test or hide the assertion's own error, so
            // an IOException here is ignored.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        // Only lines carrying an error or exception mark are counted, so one failure logged twice
        // would break the Single below.
        var errors = File.ReadAllLines(Path.Combine(m_device.DataDir, "Logs", GameHost.LogFileName)).Where(l => l.Contains("[error]") || l.Contains("[exception]")).ToArray();
        var line = Assert.Single(errors);
        Assert.Contains("Night Courier cannot start: an empty CarList.json ('" + broken + "')", line);
        Assert.Equal(0, Time.frameCount);
    }

    [Fact]
    public void The_start_clears_what_killed_writes_left_in_every_store_folder_and_nothing_else()
    {
        const string hex = "0123456789abcdef0123456789abcdef";
        string At(params string[] parts) => Path.Combine(new[] { m_device.DataDir }.Concat(parts).ToArray());
        var ours = new[]
        {
            At("." + PlayerPrefs.FileName + "." + hex + ".tmp"), At("cloud", ".savedgames.json." + hex + ".tmp"),
            At("cloud", ".achievements.json." + hex + ".tmp"), At("cloud", ".leaderboards.json." + hex + ".tmp"),
            At("ads", ".consent.json." + hex + ".tmp"), At("store", ".settings.json." + hex + ".tmp"), At("Saves", ".JsonSave_3.json." + hex + ".tmp"),
        };
        // Near misses that must survive: no leading dot, no hex part, upper-case hex, and a
        // finished save. The clean-up therefore has to match the whole temporary name, a dot, the
        // store file's name, 32 lower-case hex digits and .tmp.
        var others = new[] { At("cloud", "notes.tmp"), At("cloud", ".savedgames.json.tmp"), At("store", ".settings.json." + hex.ToUpperInvariant() + ".tmp"), At("Saves", "JsonSave_3.json") };
        foreach (var f in ours.Concat(others))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(f)!);
            File.WriteAllText(f, "half a write");
        }

        Assert.Equal(0, RunHeadless());
        // The path is passed as the assertion message, so a failure names the file concerned.
        Assert.All(ours, f => Assert.False(File.Exists(f), f));
        Assert.All(others, f => Assert.True(File.Exists(f), f));
    }

    [Fact]
    public void Headless_runs_never_open_the_sound_device()
    {
        Assert.Equal(0, RunHeadless());
        Assert.Equal(AudioOutputState.Headless, AudioMixer.State);
        string log = File.ReadAllText(Path.Combine(m_device.DataDir, "Logs", GameHost.LogFileName));
        Assert.DoesNotContain("Audio: ", log);
    }

    [Fact]
    public void Commands_run_in_order_once_ready_and_one_that_never_runs_fails_the_run()
    {
        var ranAt = new List<int>();
        DebugConsole.AddCommand("Mark", () => ranAt.Add(Time.frameCount));
        Assert.Equal(0, RunHeadless("--command", "Mark", "--command", "Mark"));
        // Both entries are frame 1: a command that finishes at once lets the next one run within
        // the same frame.
        Assert.Equal(new[] { 1, 1 }, ranAt);

        // An argument command waits until it is ready; the ones after it wait their turn.
        Engine.Reset(new ManualClock());
        // Without the engine reset the count would carry on from 5, and Echo's condition of frame
        // 3 or later would hold from the start.
        Application.ResetForTests();
        ranAt.Clear();
        string got = null;
        AppCommands.Add("Echo", arg => { got = arg; ranAt.Add(Time.frameCount); return true; }, () => Time.frameCount >= 3);
        // Records the negated frame, so the shared list shows which command wrote an entry: 3 then
        // -3 means Echo ran first and Mark followed in the same frame.
        DebugConsole.AddCommand("Mark", () => ranAt.Add(-Time.frameCount));
        Assert.Equal(0, RunHeadless("--command", "Echo  two words ", "--command", "Mark"));
        Assert.Equal("two words", got);
        Assert.Equal(new[] { 3, -3 }, ranAt);

        Engine.Reset(new ManualClock());
        Application.ResetForTests();
        ranAt.Clear();
        DebugConsole.AddCommand("Mark", () => ranAt.Add(Time.frameCount));
        // An unknown name fails the run only when its turn comes, so the Mark before it has
        // already run.
        Assert.NotEqual(0, RunHeadless("--command", "Mark", "--command", "NoSuchCommand"));
        Assert.Equal(new[] { 1 }, ranAt);

        // A console command given an argument is refused.
        Engine.Reset(new ManualClock());
        Application.ResetForTests();
        DebugConsole.AddCommand("Mark", () => ranAt.Add(Time.frameCount));
        Assert.NotEqual(0, RunHeadless("--command", "Mark now"));
    }

    [Fact]
    public void A_command_that_never_becomes_ready_is_given_up_after_30_seconds()
    {
        bool ready = false;
        AppCommands.Add("Later", _ => true, () => ready);
        var runner = new CommandRunner(new[] { "Later", "Later" });
        // At 60 frames a second this is 1740 frames, or 29 s, just inside the limit, so each step
        // must still report true.
        for (int i = 0; i < 60 * 29; i++)
        {
            Engine.Step();
            Assert.True(runner.Step());
        }
        ready = true;
        Engine.Step();
        // One step is enough to run both waiting commands and finish the list.
        Assert.True(runner.Step());
        Assert.True(runner.Done);

        ready = false;
        runner = new CommandRunner(new[] { "Later" });
        bool ok = true;
        // Allows up to 31 s but stops at the first false, since the runner is not meant to be
        // stepped on after a failure.
        for (int i = 0; i < 60 * 31 && ok; i++)
        {
            Engine.Step();
            ok = runner.Step();
        }
        Assert.False(ok);
        Assert.True(runner.TimedOut);
    }

    /// <summary>
    /// Outer spaces and the run between the two words are dropped, and a text without an argument
    /// gives null, not an empty string.
    /// </summary>
    [Theory]
    [InlineData("level-list", "level-list", null)]
    [InlineData("level-start Simple_07", "level-start", "Simple_07")]
    [InlineData("  level-start   Scenario_01  ", "level-start", "Scenario_01")]
    public void Command_texts_split_into_a_name_and_one_argument(string text, string name, string argument)
        => Assert.Equal((name, argument), AppCommands.Split(text));
}

public sealed class LevelCommandTests : EngineTestBase
{
    /// <summary>
    /// Numbers need at least two digits, so Simple_07 is found and Simple_7 is not; Simple_134 is
    /// found but Simple_135 is past the end. An unknown id gives null, never an exception.
    /// </summary>
    [Theory]
    [InlineData("Simple_07", "Simple_07")]
    [InlineData("Simple_134", "Simple_134")]
    [InlineData("Scenario_01", "Scenario_01")]
    [InlineData("FreeRide_City_00", "FreeRide_City_00")]
    [InlineData("Simple_7", null)]
    [InlineData("Simple_135", null)]
    [InlineData("Simple_x", null)]
    [InlineData("Scenario_02", null)]
    [InlineData("FreeRide_Streets_00", null)]
    [InlineData("FreeRide_Nowhere_00", null)]
    [InlineData("Drag_01", null)]
    [InlineData("", null)]
    public void Level_ids_name_catalogue_levels_or_a_free_ride_on_a_map_with_scenes(string id, string found)
        => Assert.Equal(found, LevelCommands.Find(id)?.ToString());

    [Fact]
    public void The_first_run_scenario_is_the_catalogue_s_own_with_its_car_and_a_list_line_holds_every_column()
    {
        var scenario = Assert.IsType<Korvel.LevelScenario>(LevelCommands.Find("Scenario_01"));
        Assert.Equal("Sedan01", scenario.SpecificCar);
        var level = LevelCommands.Find("Simple_07");
        // Ten columns parted by tabs. Index 7 appears as 07 in the id and 7 in its own column, but
        // as 08 in the title, which counts from one. Money and gold share a column, joined by a
        // comma.
        Assert.Equal("Simple_07\tRace 08\tRace\tCity\t7\t1\tLOW\tVeryEasy\tMoney 1200,Gold 2\t{\"Type\":\"Korvel.LevelSimple\",\"ListIndex\":7}",
            LevelCommands.Line(level, level.GetDetails()));
    }
}
