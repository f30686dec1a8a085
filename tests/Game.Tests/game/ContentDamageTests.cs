/*
 * Tests how the game reports missing, empty or malformed JSON content. Each case works on a
 * temporary copy: the constructor copies the files and points the static Resources.ContentRoot at
 * them, Damage spoils one file, and EssentialContent, SupportSettings or MapFiles then reads it.
 * The expected words are compared with the problem returned and with the error lines that Errors
 * picks out of the captured Logs. The content root is static, so Dispose has to put it back before
 * another test reads content.
 */
using Newtonsoft.Json;
using Korvel;
using NightCourier.Game.Tests.Framework;

namespace NightCourier.Game.Tests.Game;

/// <summary>
/// Content a player could replace or damage: the files the start cannot do without stop it with one line
/// naming each, and the others are named once while the game goes on with its defaults.
/// </summary>
public class ContentDamageTests : FrameworkTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the Guid gives each case a folder of its own
    /// and damage from one cannot reach the next.
    /// </summary>
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "nc-content-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read in a field initialiser, which runs before the constructor body replaces the root; read
    /// any later, it would hold the temporary folder and Dispose would restore the wrong one.
    /// </summary>
    private readonly string m_original = Resources.ContentRoot;

    public ContentDamageTests()
    {
        // The files under test in a content folder of their own, copied from the game's.
        foreach (var folder in new[] { "Data", "Maps/City" })
        {
            var from = Path.Combine(m_original, "Resources", folder);
            Directory.CreateDirectory(Path.Combine(m_root, "Resources", folder));
            foreach (var f in Directory.GetFiles(from, "*.json")) File.Copy(f, Path.Combine(m_root, "Resources", folder, Path.GetFileName(f)));
        }
        // The root changes before Clear, so what is loaded afterwards comes from the copy and not
        // from the game's folder.
        Resources.ContentRoot = m_root;
        Resources.Clear();
        SupportSettings.Override(null);
    }

    public override void Dispose()
    {
        SupportSettings.Override(null);
        // The game's root returns before the copy is deleted, so the static never points at a
        // folder that is gone. An IOException from the delete, such as a file still held open,
        // leaves the folder behind without failing the test.
        Resources.ContentRoot = m_original;
        Resources.Clear();
        base.Dispose();
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    private string FileOf(string relative) => Path.Combine(m_root, "Resources", relative);

    /// <summary>
    /// Maps a short word to a way of spoiling the file; a kind that is none of these words is
    /// itself written as the new content, which lets a case supply its own JSON.
    /// </summary>
    private void Damage(string relative, string kind)
    {
        var path = FileOf(relative);
        switch (kind)
        {
            case "missing": File.Delete(path); break;
            case "empty": File.WriteAllText(path, ""); break;
            // Keeps the first half, so the JSON breaks off midway: a 1000-byte ASCII file keeps
            // 500 characters. The length counts bytes and the slice counts characters.
            case "cut": File.WriteAllText(path, File.ReadAllText(path)[..(int)(new FileInfo(path).Length / 2)]); break;
            case "list": File.WriteAllText(path, "[1, 2, 3]"); break;
            // Valid JSON with no entries, so parsing succeeds and the complaint has to come from a
            // check of the content.
            case "nothing": File.WriteAllText(path, "{}"); break;
            default: File.WriteAllText(path, kind); break;
        }
    }

    /// <summary>
    /// The array is built while the lock is held; a lazy query would read Logs after its release.
    /// </summary>
    private string[] Errors() { lock (Logs) return Logs.Where(l => l.Type == LogType.Error).Select(l => l.Text).ToArray(); }

    [Fact]
    public void The_game_s_own_content_passes_the_start_check()
    {
        Assert.Empty(EssentialContent.CheckStart());
        Assert.Null(EssentialContent.CheckMap(Map.City));
        Assert.Empty(Errors());
    }

    /// <summary>
    /// The last column is how the reason must begin. Where it ends in an open bracket, the detail
    /// that follows is left free: a number for SimpleLevels is readable JSON of the wrong shape, so
    /// it is "damaged" without the words about unreadable JSON.
    /// </summary>
    [Theory]
    [InlineData("Data/CarList.json", "missing", "a missing CarList.json")]
    [InlineData("Data/CarList.json", "empty", "an empty CarList.json")]
    [InlineData("Data/CarList.json", "nothing", "a CarList.json that lists no cars")]
    [InlineData("Data/LevelList.json", "cut", "a damaged LevelList.json (it is not readable JSON: ")]
    [InlineData("Data/LevelList.json", "{\"SimpleLevels\": 5}", "a damaged LevelList.json (")]
    [InlineData("Data/CustomItemList.json", "list", "a CustomItemList.json that holds a list instead of its settings")]
    [InlineData("Data/CustomItemList.json", "{\"Items\": {\"Cars\": []}}", "a CustomItemList.json that lists no cars for sale")]
    [InlineData("Data/GeneralSettings.json", "empty", "an empty GeneralSettings.json")]
    [InlineData("Data/AddressableSceneSystemConfig.json", "{\"Scenes\": [{\"Key\": \"Menu\", \"Scenes\": []}]}", "an AddressableSceneSystemConfig.json that has no scene list for Store, GamePlay, Tutorial1")]
    public void A_file_the_start_cannot_do_without_is_named_with_what_is_wrong_in_one_line(string file, string damage, string words)
    {
        Damage(file, damage);
        // Single also proves that the untouched files are not reported along with the damaged one.
        var problem = Assert.Single(EssentialContent.CheckStart());
        Assert.Equal(FileOf(file), problem.File);
        Assert.StartsWith(words, problem.Reason);
        // The reason is shown to players, so no exception type name may slip into it.
        Assert.DoesNotContain("Exception", problem.Reason);
        var line = EssentialContent.StartLine(new[] { problem });
        Assert.StartsWith("Night Courier cannot start: " + words, line);
        Assert.Contains(FileOf(file), line);
        Assert.Empty(Errors()); // the caller writes the one line
    }

    [Theory]
    [InlineData("Maps/City/Map.json", "missing", "a missing Map.json")]
    [InlineData("Maps/City/Tracks.json", "empty", "an empty Tracks.json")]
    [InlineData("Maps/City/Tracks.json", "nothing", "a Tracks.json that holds no tracks")]
    [InlineData("Maps/City/Map.json", "{\"Bounds\": \"wide\"}", "a damaged Map.json (")]
    public void A_map_file_a_level_cannot_do_without_is_named_with_what_is_wrong(string file, string damage, string words)
    {
        Damage(file, damage);
        // CheckMap returns one problem or null, where CheckStart returns a collection; MapLine
        // then puts the map's name in front of the reason.
        var problem = EssentialContent.CheckMap(Map.City);
        Assert.NotNull(problem);
        Assert.Equal(FileOf(file), problem.File);
        Assert.StartsWith(words, problem.Reason);
        Assert.StartsWith("The map City cannot be loaded: " + words, EssentialContent.MapLine(Map.City, problem));
    }

    [Theory]
    [InlineData("missing", "a missing SupportSettings.json")]
    [InlineData("empty", "an empty SupportSettings.json")]
    [InlineData("cut", "a damaged SupportSettings.json (it is not readable JSON: ")]
    [InlineData("list", "a SupportSettings.json that holds a list instead of its settings")]
    [InlineData("{\"SupportMail\": 5, \"Website\": \"https://nightcourier.example/\"}", "a damaged SupportSettings.json (\"SupportMail\" holds \"5\", not a plain mail address)")]
    [InlineData("{\"SupportMail\": \"help@nightcourier.example\", \"Website\": \"javascript:alert(1)\"}", "a damaged SupportSettings.json (\"Website\" holds \"javascript:alert(1)\", not an http or https address)")]
    public void Damaged_support_settings_are_named_once_and_the_built_in_address_and_site_are_used(string damage, string words)
    {
        Damage("Data/SupportSettings.json", damage);
        // The damaged file is first needed here. Instance is asked for again on the next line, so
        // the single error further down proves that a second access does not report it twice.
        var settings = SupportSettings.Instance;
        Assert.NotNull(SupportSettings.Instance);
        // The fallback values must pass the same two tests that the last two cases fail with a
        // number and a javascript address.
        Assert.True(SupportSettings.IsPlainAddress(settings.SupportMail));
        Assert.True(SupportSettings.IsSite(settings.Website));
        Assert.StartsWith("https://nightcourier.example/", settings.PrivacyPolicyUrl);
        var line = Assert.Single(Errors());
        Assert.Contains(words, line);
        Assert.Contains(FileOf("Data/SupportSettings.json"), line);
    }

    [Theory]
    [InlineData("Traffic.json", "empty", "an empty Traffic.json")]
    [InlineData("Lights.json", "empty", "an empty Lights.json")]
    [InlineData("Traffic.json", "missing", "a missing Traffic.json")]
    [InlineData("Traffic.json", "cut", "a damaged Traffic.json (it is not readable JSON: ")]
    [InlineData("Traffic.json", "list", "a Traffic.json that holds a list instead of its settings")]
    [InlineData("Traffic.json", "{\"RoadInfos\": 5}", "a damaged Traffic.json (")]
    public void A_damaged_map_file_is_named_in_one_line(string file, string damage, string words)
    {
        Damage("Maps/City/" + file, damage);
        // A failed read gives null and the bare problem, while the log line wraps that problem
        // between the map's name and the full path.
        Assert.Null(MapFiles.Read<TrafficFile>("City", file, out var problem));
        Assert.StartsWith(words, problem);
        var line = Assert.Single(Errors());
        Assert.StartsWith("Map 'City': " + words, line);
        Assert.EndsWith(" ('" + FileOf("Maps/City/" + file) + "')", line);
    }

    [Fact]
    public void A_sound_map_file_reads_as_it_did_through_the_text_with_no_line()
    {
        var path = FileOf("Maps/City/Traffic.json");
        var once = MapFiles.Read<TrafficFile>("City", "Traffic.json", out var problem);
        Assert.Null(problem);
        // The reference is parsed from the whole text with the same settings. Both objects are
        // compared as JSON, so a difference in any serialised value shows.
        var throughText = JsonConvert.DeserializeObject<TrafficFile>(File.ReadAllText(path), MapFiles.Settings);
        Assert.Equal(MapFiles.ToJson(throughText), MapFiles.ToJson(once));
        Assert.Empty(Errors());
    }
}
