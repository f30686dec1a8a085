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
public sealed partial class Journey : MonoBehaviour
{
    public const string CommandName = "journey";

    /// <summary>The argument of the second start: "again FILE" (the figures the first start left behind).</summary>
    public const string AgainArgument = "again";

    /// <summary>Seconds of engine time a step waits for a screen before it fails.</summary>
    public const float ScreenWaitSeconds = 40f;

    private const string QuitStepName = "quit and start again";

    public static Journey Current { get; private set; }
    public static bool IsRunning => Current != null && !Current.m_done;

    /// <summary>Where the pictures of a window run go (null: none).</summary>
    public static string ScreenshotDir { get; set; }

    private readonly JourneyPlayer m_player = new();
    private readonly Stack<IEnumerator> m_stack = new();
    private readonly List<(int Number, string Name, Func<IEnumerator> Run)> m_steps = new();
    private int m_stepIndex = -1;
    private bool m_done;
    private string m_figures = "";
    private string m_againFile;

    public static void Register() => AppCommands.Add(CommandName, Begin);

    private static bool Begin(string argument)
    {
        if (Current != null)
        {
            Debug.LogError("journey: a journey is running already");
            return false;
        }
        var go = new GameObject("Journey");
        DontDestroyOnLoad(go);
        var journey = go.AddComponent<Journey>();
        if (argument != null && argument.StartsWith(AgainArgument + " ", StringComparison.Ordinal))
        {
            journey.m_againFile = argument.Substring(AgainArgument.Length + 1).Trim();
            journey.m_steps.Add((8, QuitStepName, journey.SecondStart));
        }
        else if (argument != null)
        {
            Debug.LogError("journey: unknown argument '" + argument + "'");
            Destroy(go);
            return false;
        }
        else journey.AddSteps();
        Current = journey;
        journey.m_player.TakeInput();
        Say("journey: " + (journey.m_againFile == null ? "a new player on a fresh data folder" : "started again on the same folder")
            + (Engine.Headless ? " (headless)" : " (window)"));
        return true;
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

    protected override void Update()
    {
        if (m_done) return;
        try
        {
            while (true)
            {
                if (m_stack.Count == 0)
                {
                    if (m_stepIndex >= 0) EndStep();
                    if (m_done) return;
                    if (++m_stepIndex >= m_steps.Count)
                    {
                        Finish();
                        return;
                    }
                    m_figures = "";
                    m_stack.Push(m_steps[m_stepIndex].Run());
                }
                var top = m_stack.Peek();
                if (!top.MoveNext())
                {
                    m_stack.Pop();
                    continue;
                }
                if (top.Current is IEnumerator nested)
                {
                    m_stack.Push(nested);
                    continue;
                }
                return; // the next frame
            }
        }
        catch (JourneyFailure f)
        {
            Fail(f.Message);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            Fail(e.GetType().Name + ": " + e.Message);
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

    private void Finish()
    {
        m_done = true;
        if (m_againFile == null && SecondStartFile != null)
        {
            // The first start ends here, as closing the window ends the game; the host then starts it again.
            Application.Quit(0);
            return;
        }
        Say("journey: PASS");
        Application.Quit(0);
    }

    private void Fail(string message)
    {
        m_done = true;
        m_stack.Clear();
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

    /// <summary>Waits, a frame at a time, until the condition holds; fails after <paramref name="seconds"/> of engine time.</summary>
    private IEnumerator Until(Func<bool> condition, string what, float seconds = ScreenWaitSeconds)
    {
        float start = Time.unscaledTime;
        while (!condition())
        {
            if (Time.unscaledTime - start > seconds)
                throw new JourneyFailure(what + " did not come within " + seconds.ToString("0", CultureInfo.InvariantCulture) + " s");
            yield return null;
        }
    }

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

    /// <summary>Engine seconds (game time when <paramref name="scaled"/>), a frame at a time.</summary>
    private static IEnumerator Seconds(float seconds, bool scaled = false)
    {
        float start = scaled ? Time.time : Time.unscaledTime;
        while ((scaled ? Time.time : Time.unscaledTime) - start < seconds) yield return null;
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
