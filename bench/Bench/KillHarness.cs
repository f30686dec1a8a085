/*
 * Checks that saved values survive a process being killed, using three roles of one program. Run
 * picks the role from its first argument: Write, Check, or by default Drive, which launches the
 * other two through Start. The children report to Drive in plain lines on standard output, and
 * they share nothing with each other but the data folder. Drive keeps the highest acknowledged
 * value per store across all kills, so a value lost in a later round is caught too.
 */
using System.Diagnostics;
using System.Globalization;
using Korvel;
using Newtonsoft.Json.Linq;

namespace NightCourier.Bench;

/// <summary>
/// Saves under random kills. A writer process (this program again) raises a saved value in a loop and
/// writes it through every store: the local preferences (by their own delayed flush and at save points),
/// the encrypted save file, the cloud saved-games file and the backend database, printing each value a
/// store acknowledged. It is killed at a random moment; a checker process then starts on the same data
/// folder as the game would and reads every store back. Each store must be readable, hold at least the
/// last value it acknowledged, and no temporary file may survive that start.
///   dotnet run -c Release --project bench/Bench -- kill [--kills 100] [--seed 1]
/// </summary>
public static class KillHarness
{
    /// <summary>
    /// These names are also the words in the children's output and the keys of the acknowledged
    /// values. A name added here needs a matching line from Check, or every kill reports it as
    /// unreadable.
    /// </summary>
    public static readonly string[] Stores = { "prefs", "file", "cloud", "backend" };

    /// <summary>How long the writer waits after a change before it counts the delayed flush as done.</summary>
    private static readonly TimeSpan FlushAck = PlayerPrefs.FlushDelay + TimeSpan.FromMilliseconds(250);

    public static int Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--write") return Write(args[1]);
        if (args.Length >= 2 && args[0] == "--check") return Check(args[1]);
        int kills = 100, seed = 1;
        // Options are read as name and value pairs. A lone last argument is ignored, and an
        // unknown name is skipped although its value must still be a number.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            int v = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--kills") kills = Math.Max(1, v);
            else if (args[i] == "--seed") seed = v;
        }
        var dir = Path.Combine(Path.GetTempPath(), "nc-kill-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var result = Drive(dir, kills, seed, Console.WriteLine);
            Console.WriteLine(result.Summary);
            return result.Failures == 0 ? 0 : 1;
        }
        finally
        {
            // A failed delete must not replace the run's result.
            try { Directory.Delete(dir, true); } catch { /* left in the temp folder */ }
        }
    }

    /// <summary>
    /// Failures counts kills with at least one problem, not single problems. A store that never
    /// acknowledged anything stays at -1.
    /// </summary>
    public sealed record Result(int Kills, int Failures, int TempsLeftByKills, IReadOnlyDictionary<string, long> Acknowledged, string Summary);

    /// <summary>Kills the writer <paramref name="kills"/> times over one data folder and checks after each.</summary>
    public static Result Drive(string dir, int kills, int seed, Action<string> log)
    {
        // The seed fixes the delays before each kill, not the point the writer has reached by
        // then.
        var rng = new System.Random(seed);
        // Starts at -1, the value Check prints for a store that has nothing saved yet, so an empty
        // store passes until its first acknowledgement.
        var acked = Stores.ToDictionary(s => s, _ => -1L);
        int failures = 0, tempsLeft = 0;
        for (int k = 0; k < kills; k++)
        {
            using var writer = Start("--write", dir);
            // Blocks until the writer has opened its stores, so the random delay counts from
            // working saves and not from process start.
            string firstLine = writer.StandardOutput.ReadLine();
            if (firstLine != "ready")
            {
                log($"kill {k}: the writer did not start: {firstLine} {writer.StandardError.ReadToEnd()}");
                failures++;
                continue;
            }
            // Runs beside the sleep below and keeps emptying the pipe; a full pipe would stall the
            // writer.
            var reader = Task.Run(() =>
            {
                string line;
                while ((line = writer.StandardOutput.ReadLine()) != null)
                {
                    var parts = line.Split(' ');
                    if (parts.Length == 3 && parts[0] == "ack")
                    {
                        long v = long.Parse(parts[2], CultureInfo.InvariantCulture);
                        // The wait for this task has a time limit, so it may still be running when
                        // the main thread reads the table; hence the lock on both sides.
                        lock (acked) acked[parts[1]] = Math.Max(acked[parts[1]], v);
                    }
                }
            });
            Thread.Sleep(rng.Next(50, 2500));
            // The exception means the writer had already exited by itself.
            try { writer.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            writer.WaitForExit();
            // Lets the last acknowledgements already in the pipe be counted before the stores are
            // judged.
            reader.Wait(TimeSpan.FromSeconds(5));
            // Counted before the checker runs, because its start is what should remove them. The
            // figure is reported and is not a failure.
            tempsLeft += Directory.EnumerateFiles(dir, "*.tmp", SearchOption.AllDirectories).Count();

            using var checker = Start("--check", dir);
            // Reads to the end before waiting for exit; the other way round, a full pipe could
            // leave both processes waiting.
            var output = checker.StandardOutput.ReadToEnd();
            checker.WaitForExit();
            // Splits at the first space only, so "prefs 41" becomes the key prefs with the text
            // 41. If a name appears twice, its last line wins.
            var found = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim().Split(' ', 2))
                .Where(p => p.Length == 2).GroupBy(p => p[0]).ToDictionary(g => g.Key, g => g.Last()[1]);
            var problems = new List<string>();
            if (checker.ExitCode != 0) problems.Add("checker exit " + checker.ExitCode + ": " + output.Trim());
            lock (acked)
            {
                foreach (var store in Stores)
                {
                    // A word such as "unreadable" fails to parse and is quoted in the problem. A
                    // value above the acknowledged one passes, since the kill may fall between the
                    // write and its line: with 41 acknowledged, 42 is fine and 40 is a loss.
                    if (!found.TryGetValue(store, out var text) || !long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long stored))
                        problems.Add($"{store} unreadable ({(found.TryGetValue(store, out var t) ? t : "no answer")})");
                    else if (stored < acked[store]) problems.Add($"{store} holds {stored}, acknowledged {acked[store]}");
                }
            }
            if (found.TryGetValue("temps", out var temps) && temps != "0") problems.Add("temporary files after start: " + temps);
            // A file set aside fails the kill even if every store reads back.
            if (found.TryGetValue("aside", out var aside) && aside != "0") problems.Add("files kept aside as damaged: " + aside);
            if (problems.Count > 0)
            {
                failures++;
                log($"kill {k}: " + string.Join("; ", problems));
            }
        }
        string summary;
        lock (acked)
        {
            summary = $"kills: {kills}, failed checks: {failures}, temporary files left by the kills (removed at the next start): {tempsLeft}, last acknowledged: "
                + string.Join(", ", Stores.Select(s => s + " " + acked[s]));
        }
        // Hands out a copy, so the result no longer changes with the live table.
        lock (acked) return new Result(kills, failures, tempsLeft, new Dictionary<string, long>(acked), summary);
    }

    /// <summary>
    /// Launches this same program in a child role, with its output redirected so that Drive can
    /// read it.
    /// </summary>
    private static Process Start(string mode, string dir)
    {
        var self = typeof(KillHarness).Assembly.Location;
        var host = Environment.ProcessPath!;
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") psi.FileName = host;
        else
        {
            // Started from a test host: run the bench through the dotnet host that runs us.
            psi.FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        }
        // Run by dotnet or a test host, the command is dotnet, the assembly path, then the
        // arguments, and the path must come first. Run as its own executable, that file is started
        // directly and no path is added.
        if (Path.GetFileNameWithoutExtension(host) != "NightCourier.Bench") psi.ArgumentList.Add(self);
        else psi.FileName = host;
        psi.ArgumentList.Add("kill");
        psi.ArgumentList.Add(mode);
        psi.ArgumentList.Add(dir);
        // The folder is passed twice: the variable sets the application's data folder, and the
        // argument tells Check where to count files.
        psi.Environment[Application.DataDirEnvironmentVariable] = dir;
        return Process.Start(psi)!;
    }

    // ---- the writer and the checker ----

    private static void StartWorld()
    {
        // Standard output carries the lines Drive parses, so log text must stay out of it.
        Debug.WriteToConsole = false;
        Engine.Initialize(new ManualClock(1.0 / 60.0), headless: true);
        // Writer and checker must use the same cipher settings, or the checker could not read the
        // encrypted file.
        var cipher = ScriptableObject.CreateInstance<SaveCipherSettings>();
        cipher.password = "kill-harness";
        cipher.salt = "kill-harness salt";
        SaveCipherSettings.Override(cipher);
        Permission.Granted = true;
    }

    /// <summary>
    /// Steps the engine up to 600 times for a pending promise. Rejected and still pending both give
    /// false, so the caller prints no acknowledgement.
    /// </summary>
    private static bool Settled(IPromise p)
    {
        for (int i = 0; i < 600 && p.CurState == PromiseState.Pending; i++) Engine.Step();
        return p.CurState == PromiseState.Resolved;
    }

    /// <summary>What the game does at start: the stores open their files (and clear what killed writes left).</summary>
    private static (LocationPlayerPrefs Prefs, LocationJsonFile File, SD_Int Money, string Stored, LocalGamesService Games) OpenStores()
    {
        StartWorld();
        var prefs = LocationPlayerPrefs.Instance;
        var file = LocationJsonFile.Instance;
        var money = new SD_Int("Money", 0, new SaveObjSettings(prefs, file));
        Engine.Step();
        var record = prefs.Load().Value();
        // Leaves the text null when no value was saved yet, which Write and Check both handle.
        record.Fields.TryGetValue("Money", out var stored);
        var games = (LocalGamesService)PlatformServices.Games;
        bool? signedIn = null;
        // The answer arrives through the callback, so the engine is stepped until it has been set,
        // whichever way it went.
        games.SignIn(ok => signedIn = ok);
        while (signedIn == null) Engine.Step();
        return (prefs, file, money, stored, games);
    }

    /// <summary>
    /// Has no way out of its loop; the process runs until Drive kills it.
    /// </summary>
    private static int Write(string dir)
    {
        var (prefs, file, money, text, games) = OpenStores();
        // Carries on from the saved number so values keep rising over the kills. Starting again
        // from zero would write values below those already acknowledged.
        if (text != null) money.SetValueFromString(text, false);
        var cloud = games.GetOrCreateString("Money", CloudConflictRule.Latest, "0");
        bool? cloudSaved = null;
        games.OnCloudSaveComplete += ok => cloudSaved = ok;
        var backend = PlatformServices.Backend.Database.RootReference.Child("kill/money");

        Console.WriteLine("ready");
        // Seeded by process id, so successive writers idle for different lengths.
        var rng = new System.Random(Environment.ProcessId);
        for (long i = 0; ; i++)
        {
            money.Value++;
            long v = money.Value;
            Engine.Step(); // the end-of-frame save puts it into the preferences
            switch (i % 200)
            {
                case 199:
                    // A quiet spell, as in a menu: no save point follows the change, only the delayed flush.
                    var quietUntil = DateTime.UtcNow + FlushAck;
                    // Keeps stepping while it waits, and prints only after the full allowance has
                    // passed, because no call here confirms the delayed flush.
                    while (DateTime.UtcNow < quietUntil) { Engine.Step(); Thread.Sleep(5); }
                    Console.WriteLine("ack prefs " + v);
                    var idleUntil = DateTime.UtcNow + TimeSpan.FromMilliseconds(rng.Next(0, 1500));
                    while (DateTime.UtcNow < idleUntil) { Engine.Step(); Thread.Sleep(5); }
                    // Moves on to the next change and skips the save points below, which would
                    // otherwise flush this value explicitly.
                    continue;
            }
            // Rotates the save points: remainder 0 flushes the preferences, 1 saves the file, 2
            // saves to the cloud and the backend. Each line is printed only after its store has
            // reported success, since Drive treats it as a promise.
            switch (i % 3)
            {
                case 0:
                    prefs.FlushToDisk();
                    Console.WriteLine("ack prefs " + v);
                    break;
                case 1:
                    if (Settled(file.Save())) Console.WriteLine("ack file " + v);
                    break;
                case 2:
                    cloud.Value = v.ToString(CultureInfo.InvariantCulture);
                    // Must be cleared before the request. Clearing it afterwards could erase an
                    // answer given during the call, and the loop below would then never end.
                    cloudSaved = null;
                    games.RequestCloudSave();
                    while (cloudSaved == null) Engine.Step();
                    if (cloudSaved == true) Console.WriteLine("ack cloud " + v);
                    if (backend.SetValueAsync(v).Wait(TimeSpan.FromSeconds(10))) Console.WriteLine("ack backend " + v);
                    break;
            }
        }
    }

    /// <summary>
    /// Opens the stores just as the writer does, then prints one line per store and two file
    /// counts. An exception ends the process with a non-zero exit code, which Drive reports.
    /// </summary>
    private static int Check(string dir)
    {
        var (_, file, _, stored, games) = OpenStores();
        // A missing value reads as 0, which fails once any change has been acknowledged, because
        // the first one is 1.
        Console.WriteLine("prefs " + (stored ?? "0"));
        if (File.Exists(LocationJsonFile.FilePath))
        {
            var loaded = file.Load();
            Console.WriteLine("file " + (loaded.CurState == PromiseState.Resolved ? loaded.Value().Fields["Money"] : "unreadable"));
        }
        else Console.WriteLine("file -1");

        bool? loadedCloud = null;
        games.OnCloudLoadComplete += ok => loadedCloud = ok;
        games.RequestCloudLoad();
        while (loadedCloud == null) Engine.Step();
        // Asked for after the load has finished; the -1 stands for a value the cloud file does not
        // hold.
        var cloud = games.GetOrCreateString("Money", CloudConflictRule.Latest, "-1");
        Console.WriteLine("cloud " + (loadedCloud == true ? cloud.Value : "unreadable"));

        var snapshot = PlatformServices.Backend.Database.RootReference.Child("kill/money").GetValueAsync().Result;
        Console.WriteLine("backend " + (snapshot.Exists ? Convert.ToString(snapshot.Value, CultureInfo.InvariantCulture) : "-1"));
        (PlatformServices.Backend as IDisposable)?.Dispose();

        // Counted last, after every store has been opened and read, so leftovers here have
        // outlived the start.
        Console.WriteLine("temps " + Directory.EnumerateFiles(dir, "*.tmp", SearchOption.AllDirectories).Count());
        Console.WriteLine("aside " + Directory.EnumerateFiles(dir, "*.corrupt-*", SearchOption.AllDirectories).Count());
        return 0;
    }
}

/// <summary>
/// Lets the start-up and check code read a load result in a single expression.
/// </summary>
internal static class PromiseValue
{
    /// <summary>The value of a promise that settled at once.</summary>
    public static T Value<T>(this IPromise<T> promise)
    {
        T value = default;
        Exception error = null;
        // Relies on the callbacks running inside this call. On a promise still pending, neither
        // would have run and the default value would be returned, so use it only on settled ones.
        promise.Then(v => value = v, e => error = e);
        // Turns a rejection into an exception for the caller, so it cannot pass for an empty
        // result.
        if (error != null) throw error;
        return value;
    }
}
