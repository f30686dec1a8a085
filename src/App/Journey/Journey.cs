using System.Collections;
using System.Globalization;
using Korvel;

namespace NightCourier.App.Journey;

/// <summary>
/// "journey": plays the game from a fresh data folder the way a new player does, through the real buttons: it
/// finds each button on the open screen by its name or text, clicks it with the pointer, holds keys for frames
/// and drives the car with the autopilot input of race-auto. Each step waits for the screen it expects; it prints
/// one line per step and ends with "journey: PASS" or "journey: FAIL at step N: ..." (the screen it saw and the
/// buttons it found). The last step quits the game, starts it again on the same folder and checks what was kept.
/// Headless it exits 0 only on PASS; in a window with --screenshot-dir it saves one picture per step.
/// </summary>
public sealed partial class Journey
{
    public const string CommandName = "journey";

    /// <summary>The argument of the second start: "again FILE" (the figures the first start left behind).</summary>
    public const string AgainArgument = "again";

    /// <summary>Seconds of engine time a step waits for a screen before it fails.</summary>
    public const float ScreenWaitSeconds = 40f;

    private const string QuitStepName = "quit and start again";

    /// <summary>Where the pictures of a window run go (null: none).</summary>
    public static string ScreenshotDir { get; set; }

    private static bool s_running;

    private readonly JourneyPlayer m_player = new();
    private readonly List<(int Number, string Name, Func<IEnumerator> Run)> m_steps = new();
    private int m_stepIndex = -1;
    private string m_figures = "";
    private string m_againFile;

    // The journey bounds each of its waits itself.
    public static void Register() => AppCommands.Add(CommandName, Begin, null, 0f);

    private static IPromise Begin(string argument)
    {
        if (s_running)
        {
            Debug.LogError("journey: a journey is running already");
            return Promise.Rejected(new CommandFailedException());
        }
        var journey = new Journey();
        if (argument != null && argument.StartsWith(AgainArgument + " ", StringComparison.Ordinal))
        {
            journey.m_againFile = argument.Substring(AgainArgument.Length + 1).Trim();
            journey.m_steps.Add((8, QuitStepName, journey.SecondStart));
        }
        else if (argument != null)
        {
            Debug.LogError("journey: unknown argument '" + argument + "'");
            return Promise.Rejected(new CommandFailedException());
        }
        else journey.AddSteps();
        s_running = true;
        journey.m_player.TakeInput();
        Say("journey: " + (journey.m_againFile == null ? "a new player on a fresh data folder" : "started again on the same folder")
            + (Engine.Headless ? " (headless)" : " (window)"));
        var done = new Promise();
        CommandWork.Run(CommandName, journey.Steps()).Then(() =>
        {
            s_running = false;
            journey.Finish();
            done.Resolve();
        }, e =>
        {
            s_running = false;
            journey.Fail(e);
            done.Reject(new CommandFailedException());
        });
        return done;
    }

    private void AddSteps()
    {
        m_steps.Add((1, "welcome, intro and terms", StepWelcome));
        m_steps.Add((2, "the first-run scenario", StepFirstScenario));
        m_steps.Add((3, "the car store and the garage", StepStoreAndGarage));
        m_steps.Add((4, "a campaign race", StepCampaignRace));
        m_steps.Add((5, "missions, gifts, chest and daily reward", StepRewards));
        m_steps.Add((6, "free ride", StepFreeRide));
        m_steps.Add((7, "options", StepOptions));
        m_steps.Add((8, QuitStepName, StepQuit));
    }

    // The steps in order, each followed by its line.
    private IEnumerator Steps()
    {
        for (m_stepIndex = 0; m_stepIndex < m_steps.Count; m_stepIndex++)
        {
            m_figures = "";
            yield return CurrentStep.Run();
            EndStep();
        }
    }

    private (int Number, string Name, Func<IEnumerator> Run) CurrentStep => m_steps[m_stepIndex];

    /// <summary>Adds a figure to the current step's line.</summary>
    private void Figure(string text) => m_figures = m_figures.Length == 0 ? text : m_figures + ", " + text;

    private void EndStep()
    {
        var step = CurrentStep;
        if (m_againFile == null && step.Number == 8) return; // the second start prints this step's line
        Say(string.Format(CultureInfo.InvariantCulture, "journey: step {0} {1}: {2} (frame {3})", step.Number, step.Name,
            m_figures.Length == 0 ? "done" : m_figures, Time.frameCount));
    }

    // The game quits as closing its window does: at the end of the first start (the host then starts it again) or with PASS.
    private void Finish()
    {
        if (m_againFile != null || SecondStartFile == null) Say("journey: PASS");
        Application.Quit(0);
    }

    private void Fail(Exception e)
    {
        // A step that could not go on says why in its message; anything else is a fault of the journey or the game.
        bool said = e is JourneyFailure or TimeoutException;
        if (!said) Debug.LogException(e);
        string message = said ? e.Message : e.GetType().Name + ": " + e.Message;
        string where = m_stepIndex >= 0 && m_stepIndex < m_steps.Count ? m_steps[m_stepIndex].Number.ToString(CultureInfo.InvariantCulture) : "?";
        string line = "journey: FAIL at step " + where + ": " + message + "; " + m_player.Describe();
        Debug.LogError(line);
        Console.Out.WriteLine(line);
        Console.Out.Flush();
        SecondStartFile = null;
        Application.Quit(1);
    }

    private static void Say(string line)
    {
        Debug.Log(line);
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    // ---- waiting ----

    /// <summary>Waits, a frame at a time, until the condition holds; fails after <paramref name="seconds"/> on the command clock.</summary>
    private static IEnumerator Until(Func<bool> condition, string what, float seconds = ScreenWaitSeconds)
        => CommandWork.Until(condition, what + " did not come", seconds);

    /// <summary>Waits for the view to be open with no scene loading and no waiting overlay over it.</summary>
    private IEnumerator Showing<T>(float seconds = ScreenWaitSeconds) where T : UIView<T>
        => Until(() => JourneyPlayer.IsOpen<T>() && Settled(), "the " + typeof(T).Name, seconds);

    private static bool Settled() => !WaitingView.IsShowing && (!AddressableSceneSystem.HasInstance || !AddressableSceneSystem.Instance.IsBusy);

    /// <summary>Waits until a clickable button of that name or text stands still on the screen, then clicks it.</summary>
    private IEnumerator Press(string nameOrText, float seconds = ScreenWaitSeconds) => PressIn(nameOrText, null, seconds);

    /// <summary>Frames a button must stand at the same place, clickable, before it is clicked (a player sees where it settled).</summary>
    public const int SteadyFrames = 3;

    /// <summary>As <see cref="Press"/>, among the buttons inside <paramref name="under"/> (null: anywhere).</summary>
    private IEnumerator PressIn(string nameOrText, Transform under, float seconds = ScreenWaitSeconds)
    {
        Selectable target = null;
        Vector2 at = default;
        int steady = 0;
        yield return Until(() =>
        {
            var found = m_player.Find(nameOrText, under);
            var now = found != null ? JourneyPlayer.PressPoint(found) : default;
            steady = found != null && found == target && (now - at).sqrMagnitude < 1f ? steady + 1 : 0;
            target = found;
            at = now;
            return steady >= SteadyFrames;
        }, "a clickable '" + nameOrText + "'" + (under != null ? " in " + under.name : ""), seconds);
        yield return m_player.Click(target);
    }

    private static IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    /// <summary>In a window run with a picture folder: saves this frame as the step's picture.</summary>
    private void Picture(string what)
    {
        if (ScreenshotDir == null || Engine.Headless) return;
        var step = CurrentStep;
        string file = Path.Combine(ScreenshotDir, string.Format(CultureInfo.InvariantCulture, "step{0}-{1}.png", step.Number, what));
        ScreenCapture.CaptureScreenshot(Path.GetFullPath(file));
        Debug.Log("journey: picture " + file);
    }
}
