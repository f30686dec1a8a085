using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Korvel;
using Newtonsoft.Json;

namespace NightCourier.App.Journey;

// Quitting the game and starting it again on the same folder: the first start writes down what the player left,
// quits as closing the window does, and the host starts the game again with "journey again FILE"; the second
// start checks that the menu opens at once and that every saved value is as it was left.
public sealed partial class Journey
{
    /// <summary>Seconds the second start may take before it is given up.</summary>
    public const int SecondStartSeconds = 120;

    /// <summary>The saved values a player expects to find again: money, cars, design and upgrades, levels, the claimed day, rewards, options.</summary>
    public static readonly string[] KeptKeys =
    {
        "Money", "Gold", "Repu", "Ticket", "Cars", "CurrentCar", "PM", "Levels", "PassedLevels", "PassedScenarios", "Days", "LFCO",
        "FreeGifts", "MissionCollecteds", "TermsAccepted2", "QualityLevel", "QualityManuallyChanged", "UniteType", "ControllerType",
        "UISizeValue", "TransmissionType",
    };

    /// <summary>Set by the first start's last step: the file of the values left behind. The host starts the game again while it is set.</summary>
    public static string SecondStartFile { get; private set; }

    private IEnumerator StepQuit()
    {
        string file = Path.Combine(Path.GetTempPath(), string.Format(CultureInfo.InvariantCulture, "nightcourier-journey-{0}.json", Environment.ProcessId));
        File.WriteAllText(file, JsonConvert.SerializeObject(Kept(), Formatting.Indented));
        SecondStartFile = file;
        Say(string.Format(CultureInfo.InvariantCulture, "journey: the game quits at frame {0} and starts again on the same folder", Time.frameCount));
        yield break;
    }

    /// <summary>The kept values as their saved text.</summary>
    private static Dictionary<string, string> Kept()
    {
        var table = Database.Instance.SaveObjTable;
        var kept = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in KeptKeys)
        {
            if (!table.TryGetValue(key, out var saved)) throw new JourneyFailure("the save has no value \"" + key + "\"");
            kept[key] = saved.ToString();
        }
        return kept;
    }

    // The second start: the menu opens by itself (no terms, no scenario, no car store) and nothing was lost.
    private IEnumerator SecondStart()
    {
        Dictionary<string, string> left;
        try { left = JsonConvert.DeserializeObject<Dictionary<string, string>>(File.ReadAllText(m_againFile)); }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            throw new JourneyFailure("the values of the first start could not be read from " + m_againFile + ": " + e.Message);
        }
        yield return SkipTitle("welcome", p => p.name == "WelcomeSequence");
        yield return SkipTitle("intro", p => p.GetComponent<IntroController>() != null);
        yield return Until(() =>
        {
            if (JourneyPlayer.IsOpen<PrivacyPolicyView>()) throw new JourneyFailure("the terms popup came again");
            if (GameController.CurrentLevel != null) throw new JourneyFailure("a level started instead of the menu: " + GameController.CurrentLevel);
            if (JourneyPlayer.IsOpen<CarStoreView>()) throw new JourneyFailure("the car store opened instead of the menu");
            return JourneyPlayer.IsOpen<MenuView>() && Settled() && GameController.InitializationStarted;
        }, "the main menu", 60f);
        // A new play day would open its reward now; the day was claimed.
        double start = CommandClock.Now;
        while (CommandClock.Now - start < 3f)
        {
            if (JourneyPlayer.IsOpen<DailyRewardsView>()) throw new JourneyFailure("the daily reward claimed before is offered again");
            yield return null;
        }
        Picture("menu-again");
        Figure("the menu opened (no terms, no scenario)");

        var now = Kept();
        var lost = left.Where(kv => !now.TryGetValue(kv.Key, out var v) || v != kv.Value)
            .Select(kv => kv.Key + " was " + kv.Value + ", is " + (now.TryGetValue(kv.Key, out var v) ? v : "missing")).ToList();
        if (lost.Count > 0) throw new JourneyFailure("not as left: " + string.Join("; ", lost));
        var db = Database.Instance;
        Figure(string.Format(CultureInfo.InvariantCulture,
            "as left: money {0}, gold {1}, cars [{2}], current {3}, body {4}, engine level {5}, passed levels [{6}], played days {7}, quality {8}, unit {9}",
            db.Money.Value, db.Gold.Value, string.Join(",", db.PurchasedCars), db.CurrentCar.Value, BodyColour(), EngineLevel(),
            string.Join(",", db.PassedLevels.Keys), db.PlayedDays.Count, db.QualityLevel.Value, db.UniteType.Value == 0 ? "km/h" : "mph"));
    }

    /// <summary>
    /// After the host's run: when the journey's first start asked for it, starts the game again on the same data
    /// folder with "journey again FILE" and gives its exit code; otherwise gives <paramref name="exitCode"/>.
    /// </summary>
    public static int StartAgainIfAsked(AppOptions options, int exitCode)
    {
        string file = SecondStartFile;
        if (file == null) return exitCode;
        SecondStartFile = null;
        try
        {
            if (exitCode != 0)
            {
                Console.Out.WriteLine("journey: FAIL at step 8: the game did not quit cleanly (exit code " + exitCode + ")");
                return 1;
            }
            var psi = SameProgram();
            if (options.Headless) psi.ArgumentList.Add("--headless");
            if (options.Dev) psi.ArgumentList.Add("--dev");
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(Application.persistentDataPath);
            if (ScreenshotDir != null)
            {
                psi.ArgumentList.Add("--screenshot-dir");
                psi.ArgumentList.Add(ScreenshotDir);
            }
            psi.ArgumentList.Add("--command");
            psi.ArgumentList.Add(CommandName + " " + AgainArgument + " " + file);
            using var second = Process.Start(psi);
            if (second == null) throw new InvalidOperationException("no process started");
            if (!second.WaitForExit(SecondStartSeconds * 1000))
            {
                second.Kill(true);
                Console.Out.WriteLine("journey: FAIL at step 8: the second start did not end within " + SecondStartSeconds + " s");
                return 1;
            }
            return second.ExitCode;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Console.Out.WriteLine("journey: FAIL at step 8: the game could not be started again: " + e.Message);
            return 1;
        }
        finally
        {
            try { File.Delete(file); } catch (IOException) { }
        }
    }

    // This executable again: the app host itself, or the runtime with this program's assembly.
    private static ProcessStartInfo SameProgram()
    {
        string host = Environment.ProcessPath ?? throw new InvalidOperationException("the path of this program is unknown");
        var psi = new ProcessStartInfo(host) { UseShellExecute = false };
        if (string.Equals(Path.GetFileNameWithoutExtension(host), "dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(Journey).Assembly.Location);
        return psi;
    }
}
