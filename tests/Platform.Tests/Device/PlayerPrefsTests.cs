/*
 * Checks how PlayerPrefs keeps entries in a JSON file and what it does when that file or its place
 * on disk goes wrong. Each test first opens a DeviceTestScope, which supplies the data folder and
 * collects the reported errors, then sets entries, saves, and calls ReloadForTests so that later
 * reads come from the disk as after a restart. Failures and time are simulated through static
 * hooks: AtomicFile.Writer and Mover, PlayerPrefs.Now and FlushDelay. The hooks are shared by the
 * whole process, so a test that changes FlushDelay puts it back in a finally block.
 */
using System.Text;

namespace NightCourier.Platform.Tests.Device;

public class PlayerPrefsTests
{
    [Fact]
    public void EntriesSurviveRestartWithTheirTypesKeptApart()
    {
        using var scope = new DeviceTestScope();
        PlayerPrefs.SetString("name", "Zoë \"Nite\" {}\n");
        PlayerPrefs.SetInt("money", -2147483648);
        PlayerPrefs.SetFloat("volume", 0.1f);
        // JSON has no literal for NaN, so this entry needs a form of its own in the file; the
        // check below uses IsNaN because NaN == NaN is false.
        PlayerPrefs.SetFloat("odd", float.NaN);
        PlayerPrefs.SetString("retyped", "text");
        PlayerPrefs.SetInt("retyped", 7);          // a key has one type: the int replaces the text
        PlayerPrefs.SetInt("gone", 1);
        PlayerPrefs.DeleteKey("gone");
        PlayerPrefs.Save();

        PlayerPrefs.ReloadForTests();

        Assert.Equal("Zoë \"Nite\" {}\n", PlayerPrefs.GetString("name"));
        Assert.Equal(-2147483648, PlayerPrefs.GetInt("money"));
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("volume"));
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("odd")));
        Assert.Equal(7, PlayerPrefs.GetInt("retyped"));
        // The default comes back, so SetInt really removed the old text and did not leave it
        // beside the number.
        Assert.Equal("dflt", PlayerPrefs.GetString("retyped", "dflt"));
        Assert.False(PlayerPrefs.HasKey("gone"));

        // Read as another type: the default.
        Assert.Equal(5, PlayerPrefs.GetInt("name", 5));
        Assert.Equal(2.5f, PlayerPrefs.GetFloat("money", 2.5f));
        Assert.Equal("d", PlayerPrefs.GetString("volume", "d"));
        Assert.Equal(0, PlayerPrefs.GetInt("volume"));

        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        PlayerPrefs.ReloadForTests();
        Assert.False(PlayerPrefs.HasKey("name"));
        Assert.Empty(scope.Errors);
    }

    /// <summary>
    /// Json.NET turns strings that look like ISO dates into date values by default, which would
    /// lose the exact text: an offset or seven decimals could come back written differently. The
    /// last case has quotes of its own, which must survive as well.
    /// </summary>
    [Theory]
    [InlineData("2024-05-01T12:00:00Z")]
    [InlineData("2024-05-01T12:00:00.1234567+02:00")]
    [InlineData("2024-05-01")]
    [InlineData("\"2024-05-01T12:00:00Z\"")]
    public void TextsThatLookLikeDatesComeBackAsWritten(string text)
    {
        using var scope = new DeviceTestScope();
        PlayerPrefs.SetString("when", text);
        PlayerPrefs.SetInt("level", 3);
        PlayerPrefs.Save();

        PlayerPrefs.ReloadForTests();

        Assert.Equal(text, PlayerPrefs.GetString("when"));
        Assert.Equal(3, PlayerPrefs.GetInt("level"));
        Assert.Empty(scope.Errors);
    }

    [Fact]
    public void FailedWriteLeavesThePreviousFileAndRetriesOnNextSave()
    {
        using var scope = new DeviceTestScope();
        string path = Path.Combine(scope.DataDir, PlayerPrefs.FileName);
        PlayerPrefs.SetInt("level", 1);
        PlayerPrefs.Save();
        byte[] before = File.ReadAllBytes(path);

        PlayerPrefs.SetInt("level", 2);
        AtomicFile.Writer = (stream, bytes) =>
        {
            stream.Write(bytes, 0, bytes.Length / 2);   // the disk fills up half way
            throw new IOException("No space left on device");
        };
        PlayerPrefs.Save();

        // Half the bytes were written before the exception, so an unchanged file means that the
        // writing went to another file first.
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(scope.DataDir));   // no temp file left behind
        Assert.Contains(scope.Errors, e => e.Contains("No space left on device"));
        // The failed save does not roll back memory: the session still reads 2 while the file
        // holds 1.
        Assert.Equal(2, PlayerPrefs.GetInt("level"));

        AtomicFile.Writer = (stream, bytes) => stream.Write(bytes, 0, bytes.Length);
        PlayerPrefs.Save();   // still pending, so this one writes
        PlayerPrefs.ReloadForTests();
        Assert.Equal(2, PlayerPrefs.GetInt("level"));
    }

    /// <summary>
    /// The cases cover a cut-off object, no content, a wrong root type, a value of the wrong type
    /// in either table, a number beyond the int range (99999999999 against 2147483647) and control
    /// characters.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\": {\"a\": 1")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\": {\"a\": \"one\"}}")]
    [InlineData("{\"strings\": {\"a\": 5}}")]
    [InlineData("{\"ints\": {\"a\": 99999999999}}")]
    [InlineData("\u0000\u0001garbage")]
    public void CorruptFileIsMovedAsideAndPrefsStartEmpty(string content)
    {
        using var scope = new DeviceTestScope();
        var stamp = new DateTime(2024, 3, 5, 14, 7, 9);
        // A fixed clock makes the name of the kept copy predictable, since it is built from year,
        // month and day, then hour, minute and second.
        PlayerPrefs.Now = () => stamp;
        string path = Path.Combine(scope.DataDir, PlayerPrefs.FileName);
        string aside = path + ".corrupt-20240305-140709";
        File.WriteAllText(path, content, Encoding.UTF8);
        byte[] original = File.ReadAllBytes(path);

        // This first read loads the file, finds it bad and moves it, so the checks that follow
        // depend on it.
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Single(scope.Errors.Where(e => e.Contains("is unreadable")));
        Assert.False(File.Exists(path));
        Assert.Equal(original, File.ReadAllBytes(aside));

        // The game goes on and saves normally; the kept copy is untouched.
        PlayerPrefs.SetString("fresh", "yes");
        PlayerPrefs.Save();
        PlayerPrefs.ReloadForTests();
        Assert.Equal("yes", PlayerPrefs.GetString("fresh"));
        Assert.Equal(original, File.ReadAllBytes(aside));

        // A second bad file in the same second does not replace the first kept copy.
        File.WriteAllText(path, "{broken again");
        // The clock still gives the same second, so the wanted name is taken and the copy gets -1
        // appended.
        PlayerPrefs.ReloadForTests();
        Assert.False(PlayerPrefs.HasKey("fresh"));
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Equal("{broken again", File.ReadAllText(aside + "-1"));
    }

    [Fact]
    public void A_burst_of_changes_reaches_the_disk_by_itself_in_one_write_within_the_flush_delay()
    {
        using var scope = new DeviceTestScope();
        Assert.Equal(TimeSpan.FromSeconds(1), PlayerPrefs.FlushDelay);
        for (int i = 0; i < 100; i++) PlayerPrefs.SetInt("Money", i);
        PlayerPrefs.SetString("Firsts", "[\"FirstGameOpenWithCloud\"]");
        // The 101 calls above take far less than the one-second delay, so nothing may have been
        // written yet.
        Assert.Equal(0, PlayerPrefs.WriteCount);

        // Polls instead of sleeping for a fixed time: it ends at the first write, and the
        // ten-second limit keeps a missing flush from hanging the run.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (PlayerPrefs.WriteCount == 0 && watch.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(10);
        Assert.Equal(1, PlayerPrefs.WriteCount);

        PlayerPrefs.ReloadForTests();   // the process is killed: only the disk is left
        Assert.Equal(99, PlayerPrefs.GetInt("Money"));
        Assert.Equal("[\"FirstGameOpenWithCloud\"]", PlayerPrefs.GetString("Firsts"));
        Assert.Empty(scope.Errors);
    }

    [Fact]
    public void Temporary_files_of_killed_writes_go_at_start_and_nothing_else_is_touched()
    {
        using var scope = new DeviceTestScope();
        string Dir(string name) => Path.Combine(scope.DataDir, name);
        // A leftover is recognised by its full name: a dot, the file name, 32 lowercase hex digits
        // and .tmp.
        var ours = new[] { Dir(".prefs.json.0123456789abcdef0123456789abcdef.tmp"), Dir(".prefs.json.ffffffffffffffffffffffffffffffff.tmp") };
        // Near misses of that pattern: letters outside hex, capital digits, no leading dot or id,
        // another file's name, and text after .tmp.
        var others = new[]
        {
            Dir(".prefs.json.notahexguid.tmp"), Dir(".prefs.json.0123456789ABCDEF0123456789ABCDEF.tmp"), Dir("prefs.json.tmp"),
            Dir(".other.json.0123456789abcdef0123456789abcdef.tmp"), Dir(".prefs.json.0123456789abcdef0123456789abcdef.tmp.keep"),
        };
        foreach (var f in ours.Concat(others)) File.WriteAllText(f, "half a write");
        File.WriteAllText(Dir(PlayerPrefs.FileName), "{\"ints\": {\"level\": 4}}");

        // The first read is what triggers the clean-up, so it has to come before the existence
        // checks.
        Assert.Equal(4, PlayerPrefs.GetInt("level"));
        Assert.All(ours, f => Assert.False(File.Exists(f)));
        Assert.All(others, f => Assert.True(File.Exists(f)));
        Assert.Empty(scope.Errors);
    }

    [Fact]
    public void A_folder_where_the_file_belongs_is_moved_aside_whole_with_one_line_and_saving_goes_on()
    {
        using var scope = new DeviceTestScope();
        PlayerPrefs.Now = () => new DateTime(2024, 3, 5, 14, 7, 9);
        string path = Path.Combine(scope.DataDir, PlayerPrefs.FileName);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "notes.txt"), "the player's own");

        PlayerPrefs.SetInt("level", 3);
        PlayerPrefs.Save();
        PlayerPrefs.SetInt("level", 4);
        PlayerPrefs.Save();

        var line = Assert.Single(scope.Errors);
        Assert.Contains("is a folder", line);
        Assert.Contains(path, line);
        Assert.Equal("the player's own", File.ReadAllText(Path.Combine(path + ".corrupt-20240305-140709", "notes.txt")));
        PlayerPrefs.ReloadForTests();
        Assert.Equal(4, PlayerPrefs.GetInt("level"));
    }

    [Fact]
    public void A_folder_that_cannot_be_moved_is_said_once_and_the_session_keeps_its_entries()
    {
        using var scope = new DeviceTestScope();
        string path = Path.Combine(scope.DataDir, PlayerPrefs.FileName);
        Directory.CreateDirectory(path);
        AtomicFile.Mover = (_, _) => throw new UnauthorizedAccessException("Access to the path is denied.");
        PlayerPrefs.FlushDelay = TimeSpan.FromMilliseconds(5);
        // FlushDelay is static and another test expects it to be one second, so it is restored
        // even when a step throws.
        try
        {
            for (int i = 0; i < 20; i++)
            {
                PlayerPrefs.SetInt("level", i);
                Thread.Sleep(10);  // the delayed flush runs between the changes
                PlayerPrefs.Save();
            }
        }
        finally { PlayerPrefs.FlushDelay = TimeSpan.FromSeconds(1); }

        var line = Assert.Single(scope.Errors);
        Assert.Contains("could not be moved aside", line);
        Assert.False(PlayerPrefs.CanSave);
        Assert.Equal(19, PlayerPrefs.GetInt("level"));
        Assert.True(Directory.Exists(path));
        Assert.Equal(0, PlayerPrefs.WriteCount);
    }

    [Fact]
    public void Several_entries_set_together_reach_the_disk_together()
    {
        using var scope = new DeviceTestScope();
        PlayerPrefs.FlushDelay = TimeSpan.FromMilliseconds(1);
        var path = Path.Combine(scope.DataDir, PlayerPrefs.FileName);
        var torn = new List<string>();
        var writer = AtomicFile.Writer;
        AtomicFile.Writer = (stream, bytes) =>
        {
            writer(stream, bytes);
            var strings = Newtonsoft.Json.Linq.JObject.Parse(Encoding.UTF8.GetString(bytes))["strings"];
            // Both entries get the same number in each round, so a file with Money 7 and Firsts 6
            // would have been taken between the two changes.
            if ((string)strings["Money"] != (string)strings["Firsts"]) lock (torn) torn.Add(strings.ToString());
        };
        try
        {
            // The delayed flush runs on its own thread while the main thread keeps setting pairs.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; watch.ElapsedMilliseconds < 300; i++)
            {
                PlayerPrefs.SetStrings(new Dictionary<string, string> { ["Money"] = i.ToString(), ["Firsts"] = i.ToString() });
                // A short pause every fifty rounds gives the 1 ms flush time to run in between.
                if (i % 50 == 0) Thread.Sleep(1);
            }
            PlayerPrefs.Save();
        }
        finally { PlayerPrefs.FlushDelay = TimeSpan.FromSeconds(1); }

        // With a single write there would have been hardly any chance to catch a torn pair, so
        // several are required.
        Assert.True(PlayerPrefs.WriteCount > 1);
        lock (torn) Assert.Empty(torn);
    }
}
