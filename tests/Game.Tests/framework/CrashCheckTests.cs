/*
 * Checks the guard that turns off an initialization step once two runs have started it without
 * completing it. The tests move a step through IsCrashed, CrashCheckStart and sometimes
 * CrashCheckCompleted, and call Restart wherever the process is meant to die. Three pieces of
 * static state are shared: the PlayerPrefs store, Application.version and the run state of
 * CrashCheck. The constructor points them at a private folder and a fixed version, and Dispose
 * undoes that, so the outcome of one test does not depend on another.
 */
using Korvel;

namespace NightCourier.Game.Tests.Framework;

public class CrashCheckTests : FrameworkTestBase
{
    private sealed class Step : IInitWithCrashCheck
    {
        /// <summary>
        /// This text goes into the stored preference keys together with the version, and on its own
        /// it is the key in CrashDictionary.
        /// </summary>
        public string UniqeKey => "TestStep";
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the GUID gives every test its
    /// own folder and no stored counters carry over.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "nc-crash-" + Guid.NewGuid().ToString("N"));
    private readonly Step m_step = new();

    public CrashCheckTests()
    {
        Directory.CreateDirectory(m_dir);
        PlayerPrefs.Reset(m_dir);
        // StartKey and CompletedKey contain this version, so the three must change together.
        Application.version = "9.9.9";
        CrashCheck.ResetRunState();
    }

    public override void Dispose()
    {
        CrashCheck.ResetRunState();
        PlayerPrefs.Reset(null);
        Application.version = null;
        CrashCheck.ResetRunState();
        // A folder that cannot be deleted must not fail the test; its unique name keeps it from
        // being picked up by a later run.
        try { Directory.Delete(m_dir, true); } catch { }
        base.Dispose();
    }

    private const string StartKey = "CrashCheck_TestStep_9.9.9_Start";
    private const string CompletedKey = "CrashCheck_TestStep_9.9.9_Completed";

    /// <summary>The process dies: unsaved entries are lost, in-memory state is gone.</summary>
    private static void Restart()
    {
        PlayerPrefs.ReloadForTests();
        CrashCheck.ResetRunState();
    }

    [Fact]
    public void First_run_is_not_crashed_and_the_start_is_on_disk_at_once()
    {
        Assert.False(m_step.IsCrashed(true));
        m_step.CrashCheckStart();
        Restart();
        // The value is read after the reload, so a 1 here means CrashCheckStart saved the count
        // itself; a count held only in memory would be gone.
        Assert.Equal(1, PlayerPrefs.GetInt(StartKey));
        Assert.Equal("CrashCheck_TestStep_9.9.9", m_step.GetCrashCheckPrefKey());
    }

    [Fact]
    public void Two_crashed_runs_disable_the_step_and_late_listeners_hear_of_it()
    {
        // Both passes see IsCrashed return false: the first finds no earlier start, the second
        // finds one unfinished start, which is still tolerated. Only the check after the loop
        // meets two.
        for (int run = 0; run < 2; run++)
        {
            Assert.False(m_step.IsCrashed(true));
            m_step.CrashCheckStart();
            Restart(); // crash before completion
        }

        var heard = new List<string>();
        // This listener must be attached before the check, because the event is raised while
        // IsCrashed runs.
        CrashCheck.onCrashed += k => heard.Add("event:" + k);
        Assert.True(m_step.IsCrashed(true));
        Assert.Equal(1, Count(LogType.Error, "CrashCheck: TestStep_9.9.9 is crashed on start, disabling initialization!"));
        Assert.True(CrashCheck.CrashDictionary["TestStep"]);
        // The crash is already known at this point, so the callback is invoked during
        // registration, which puts its entry second in the list.
        CrashCheck.RegisterForCrash(k => heard.Add("late:" + k));
        Assert.Equal(new[] { "event:TestStep", "late:TestStep" }, heard);

        Restart();
        Assert.True(m_step.IsCrashed(true)); // stays disabled in this version
    }

    [Fact]
    public void A_step_that_completed_once_is_never_reported_crashed_again_in_that_version()
    {
        m_step.CrashCheckStart();
        Restart();
        Assert.False(m_step.IsCrashed(true));
        m_step.CrashCheckStart();
        m_step.CrashCheckCompleted();
        Restart();
        // The completion leaves (1, 1); the next check clears the starts counter and says so, once.
        Assert.Equal(1, PlayerPrefs.GetInt(StartKey));
        // Two runs have called CrashCheckStart by now, yet both counters read 1, so the unfinished
        // run no longer weighs on the step.
        Assert.Equal(1, PlayerPrefs.GetInt(CompletedKey));
        Assert.Equal(0, Count(LogType.Log, "TestStep CrashCheck has been reset"));
        Assert.False(m_step.IsCrashed(true));
        Assert.Equal(1, Count(LogType.Log, "TestStep CrashCheck has been reset"));
        Restart();
        // Reading 0 after another restart shows that the check itself saved the cleared counter.
        Assert.Equal(0, PlayerPrefs.GetInt(StartKey));

        // Crashes after that completion never disable the step in this version.
        for (int run = 0; run < 3; run++)
        {
            Assert.False(m_step.IsCrashed(true));
            m_step.CrashCheckStart();
            Restart();
        }
        // Three unfinished runs, one more than disables a step that has not completed, still give
        // false.
        Assert.False(m_step.IsCrashed(true));
        Assert.Equal(0, Count(LogType.Error, "is crashed on start"));
        Assert.False(CrashCheck.CrashDictionary.ContainsKey("TestStep"));
    }

    [Fact]
    public void Starting_again_within_one_run_is_not_a_crash()
    {
        Assert.False(m_step.IsCrashed(true));
        m_step.CrashCheckStart();
        m_step.CrashCheckStart();
        Assert.False(m_step.IsCrashed(true));
        Restart();
        // If the second call had counted, the value would be 2 and would look like two crashed
        // runs.
        Assert.Equal(1, PlayerPrefs.GetInt(StartKey));
    }

    [Fact]
    public void A_new_version_starts_fresh_and_reset_forgets_the_step()
    {
        m_step.CrashCheckStart();
        Restart();
        m_step.CrashCheckStart();
        Restart();
        // The counters are stored per version: the two unfinished starts belong to 9.9.9, and
        // 10.0.0 begins with none.
        Application.version = "10.0.0";
        CrashCheck.ResetRunState();
        Assert.False(m_step.IsCrashed(true));

        Application.version = "9.9.9";
        CrashCheck.ResetRunState();
        // Going back finds both starts of 9.9.9 still stored, so the check made under the other
        // version did not erase them.
        Assert.True(m_step.IsCrashed(false));
        m_step.ResetCrashInfo();
        Assert.False(m_step.IsCrashed(true));
        // The reset removes the key rather than storing a zero, and the check that follows does
        // not create it again.
        Assert.False(PlayerPrefs.HasKey(StartKey));
        Assert.False(CrashCheck.CrashDictionary.ContainsKey("TestStep"));
    }

    [Theory]
    [InlineData(false, false)] // an orderly quit takes its start back
    [InlineData(true, true)]   // a run that ended on an error still counts against the step
    public void A_quit_while_the_step_is_under_way_counts_as_a_crash_only_when_the_run_failed(bool afterFailure, bool crashedAfter)
    {
        // One run killed in the middle of the step...
        Assert.False(m_step.IsCrashed(true));
        m_step.CrashCheckStart();
        Restart();
        // ...and one that quits before the step completed.
        Assert.False(m_step.IsCrashed(true));
        m_step.CrashCheckStart();
        // The killed run left one start and this run adds a second. An orderly quit takes the
        // second back, leaving one, which is tolerated; after a failure both remain and the step
        // is disabled.
        Engine.Quit(afterFailure);
        // Only what the quit saved survives the reload, so the assertions below judge the stored
        // result and not leftovers in memory.
        PlayerPrefs.ReloadForTests();
        Engine.Reset(Clock);
        CrashCheck.ResetRunState();

        Assert.Equal(crashedAfter, m_step.IsCrashed(true));
        Assert.Equal(crashedAfter ? 1 : 0, Count(LogType.Error, "is crashed on start"));
        if (crashedAfter) return;
        // The step runs again and completes: it is never counted as crashed in this version.
        m_step.CrashCheckStart();
        m_step.CrashCheckCompleted();
        Restart();
        Assert.False(m_step.IsCrashed(true));
    }
}
