/*
 * Checks that the preferences store gathers the changes of a frame into one save, keeps a full
 * record of its values, loads without touching them, and flushes to disk on pause and resume.
 * xUnit creates a new instance of the class for each test, so the constructor and Dispose surround
 * each one with a reset engine and a folder of its own. Make registers four values, and
 * Engine.Step() ends the frame in which pending changes are written.
 */
using Korvel;

namespace NightCourier.Game.Tests.persistence;

public class LocationPlayerPrefsTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "nc-prefs-" + Guid.NewGuid().ToString("N"));

    public LocationPlayerPrefsTests()
    {
        Engine.Reset(new ManualClock());
        Directory.CreateDirectory(m_dir);
        Application.SetDataPath(m_dir);
        PlayerPrefs.Reset(m_dir);
    }

    /// <summary>
    /// Undoes the static engine and path settings before removing the folder, so the next test does
    /// not inherit them. A folder that cannot be deleted does not fail the test.
    /// </summary>
    public void Dispose()
    {
        Engine.Reset();
        Application.SetDataPath(null);
        try { Directory.Delete(m_dir, true); } catch { }
    }

    /// <summary>
    /// Gives one value each of several kinds, with the defaults 1, x, an empty list and 4. D is not
    /// changed by the tests, which makes it the witness for how unchanged values are treated.
    /// </summary>
    private static (LocationPlayerPrefs store, SD_Int a, SD_String b, SD_List<string> c, SD_Int untouched) Make()
    {
        var store = LocationPlayerPrefs.Instance;
        var set = new SaveObjSettings(store);
        return (store, new SD_Int("A", 1, set), new SD_String("B", "x", set), new SD_List<string>("C", set, Array.Empty<string>()), new SD_Int("D", 4, set));
    }

    [Fact]
    public void RegisteringWritesNothingAndThreeChangesInAFrameMakeOneSave()
    {
        var (store, a, b, c, _) = Make();
        Engine.Step();
        Assert.False(store.DirtyExist);
        Assert.False(PlayerPrefs.HasKey("A"));

        a.Value = 2;
        b.Value = "y";
        c.Add("car");
        Assert.True(store.DirtyExist);
        Assert.False(PlayerPrefs.HasKey("A")); // not before the end of the frame
        Engine.Step();

        Assert.Equal(1, store.SaveCount);
        Assert.Equal("2", PlayerPrefs.GetString("A"));
        Assert.Equal("y", PlayerPrefs.GetString("B"));
        Assert.Equal("[\"car\"]", PlayerPrefs.GetString("C"));
        // D did not change, so it gets no key of its own, although the record checked below counts
        // it among its four fields.
        Assert.False(PlayerPrefs.HasKey("D"));
        Assert.Equal(3, PlayerPrefs.GetInt("LocationPlayerPrefs_Version"));
        var time = PlayerPrefs.GetString("LocationPlayerPrefs_LastSaveTime");
        // The time is stored as a JSON string, quotes included, and the Z marks it as UTC.
        Assert.StartsWith("\"", time);
        Assert.EndsWith("Z\"", time);
        Assert.Equal(4, store.LoadedBackup.Fields.Count); // the record holds every value
    }

    // A save writes out only the values that changed; the record it leaves still holds every value as it is now,
    // those written at an earlier save and those a load put in place without a change notice.
    [Fact]
    public void EachSaveRecordsEveryValueAsItIsNow()
    {
        var (store, a, b, c, _) = Make();
        a.Value = 2;
        Engine.Step();
        b.Value = "z";
        Engine.Step();
        Assert.Equal(2, store.SaveCount);
        var fields = store.LoadedBackup.Fields;
        Assert.Equal(new[] { "A", "B", "C", "D" }, fields.Keys);
        // A keeps the 2 from the first save although only B was dirty in the second; C and D
        // appear with their defaults.
        Assert.Equal(new[] { "2", "z", "[]", "4" }, fields.Values);

        // Written past the store, then loaded and set without a notice, so A is 7 but not dirty.
        // The change to C triggers the save, whose record must show 7 and not the 2 recorded
        // earlier.
        PlayerPrefs.SetString("A", "7");
        store.Load();
        a.SetValueFromString(store.LoadedBackup.Fields["A"], false);
        c.Add("car");
        Engine.Step();
        Assert.Equal(3, store.SaveCount);
        Assert.Equal(new[] { "7", "z", "[\"car\"]", "4" }, store.LoadedBackup.Fields.Values);
        Assert.Equal("7", PlayerPrefs.GetString("A"));
    }

    [Fact]
    public void ADirectSaveTakesThePendingChangesAndTheLateSaveFindsNothing()
    {
        var (store, a, _, _, _) = Make();
        var logged = new List<string>();
        Debug.MessageReceived += Capture;
        try
        {
            a.Value = 9;
            // Writes at once. The save planned for the end of the frame still runs in the Step
            // below, finds nothing dirty, logs that and does not raise SaveCount.
            store.Save();
            Engine.Step();
        }
        finally
        {
            Debug.MessageReceived -= Capture;
        }
        Assert.Equal("9", PlayerPrefs.GetString("A"));
        Assert.Contains("Nothing to save", logged);
        Assert.Equal(1, store.SaveCount);

        void Capture(string text, string trace, LogType type) => logged.Add(text);
    }

    [Fact]
    public void LoadGivesARecordOfTheStoredKeysWithoutChangingAnything()
    {
        var (store, a, _, _, _) = Make();
        IPromise<SaveDataSourceBackup> first = store.Load();
        Assert.Equal(PromiseState.Resolved, first.CurState);
        // With nothing stored yet, Load still resolves, giving an empty record and the minimum
        // date as the last save time.
        Assert.Empty(store.LoadedBackup.Fields);
        Assert.Equal(DateTime.MinValue, store.LastSaveTime);

        PlayerPrefs.SetString("A", "5");
        int events = 0;
        a.OnOnlyChanged += () => events++;
        store.Load();
        var record = store.LoadedBackup;
        // Only A has a stored key, so the other three registered values are absent and not filled
        // in with defaults.
        Assert.Equal(new[] { "A" }, record.Fields.Keys);
        a.SetValueFromString(record.Fields["A"], false);
        Engine.Step();
        Assert.Equal(5, a.Value);
        Assert.Equal(0, events);
        Assert.False(store.DirtyExist);
    }

    [Fact]
    public void PauseAndResumeBothFlushToDisk()
    {
        var (_, a, _, _, _) = Make();
        a.Value = 3;
        Engine.Step();
        var file = Path.Combine(m_dir, "prefs.json");
        // The save at the end of the frame reaches PlayerPrefs in memory only; the file appears
        // when the pause flushes it.
        Assert.False(File.Exists(file));
        Engine.SetPaused(true);
        Assert.True(File.Exists(file));
        // Set after the pause has flushed, so finding this key in the file proves that resuming
        // flushes a second time.
        PlayerPrefs.SetString("written-while-paused", "1");
        Engine.SetPaused(false);
        Assert.Contains("written-while-paused", File.ReadAllText(file));
    }
}
