/*
 * Checks what is reported when settings and material files are missing, empty, malformed or hold
 * members of the wrong kind. Tests write a file with Put into a temporary content root, load it
 * through ContentFile, the settings classes or Resources, and compare the captured error lines.
 * Wrong content must lead to defaults or null with a single message, not to an exception.
 */
using NightCourier.Platform.Vehicles;

namespace NightCourier.Platform.Tests.Assets;

/// <summary>Content files a player could replace: every kind of damage is named once, in words, with the file.</summary>
public sealed class ContentFileTests : AssetTestBase
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "nc-contentfile-" + Guid.NewGuid().ToString("N"));
    private readonly string m_oldRoot = Resources.ContentRoot;

    public ContentFileTests()
    {
        Directory.CreateDirectory(Path.Combine(m_root, "Resources", "Data"));
        Directory.CreateDirectory(Path.Combine(m_root, "Resources", "Materials"));
        Resources.ContentRoot = m_root;
        ContentAssets.Install();
    }

    public override void Dispose()
    {
        Resources.ContentRoot = m_oldRoot;
        // Physics settings stay loaded until forgotten, so those read from this folder are dropped
        // before the next test.
        PhysicsSettings.Forget();
        base.Dispose();
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns the full path, which the messages are expected to contain. A null text writes
    /// nothing, so the path then names a missing file.
    /// </summary>
    private string Put(string relative, string text)
    {
        var path = Path.Combine(m_root, "Resources", relative);
        if (text != null) File.WriteAllText(path, text);
        return path;
    }

    private string[] Errors() => Logs.Where(l => l.type == LogType.Error).Select(l => l.text).ToArray();

    /// <summary>
    /// The words are the start of the message only, because the JSON reader's own text may follow
    /// them. Whitespace alone counts as empty, and a second object after the first counts as
    /// damage.
    /// </summary>
    [Theory]
    [InlineData(null, "a missing Settings.json")]
    [InlineData("", "an empty Settings.json")]
    [InlineData("  \n\t ", "an empty Settings.json")]
    [InlineData("{\"a\": [1, ", "a damaged Settings.json (it is not readable JSON: ")]
    [InlineData("{\"a\": 1} {\"b\": 2}", "a damaged Settings.json (it is not readable JSON: Additional text")]
    [InlineData("[1, 2]", "a Settings.json that holds a list instead of its settings")]
    [InlineData("\"text\"", "a Settings.json that holds a text instead of its settings")]
    [InlineData("null", "a Settings.json that holds only null")]
    public void A_file_that_is_not_an_object_of_settings_is_named_with_what_is_wrong(string text, string words)
    {
        var path = Put("Data/Settings.json", text);
        Assert.Null(ContentFile.ReadObject(path, out var problem));
        Assert.StartsWith(words, problem);
        // The same path now gets a valid object followed by a comment, which is accepted, and the
        // earlier problem must be reset to null.
        Assert.NotNull(ContentFile.ReadObject(Put("Data/Settings.json", "{\"a\": 1} // a note"), out problem));
        Assert.Null(problem);
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    public void Physics_and_vehicle_settings_that_hold_nothing_are_said_once_and_the_defaults_are_used(string text)
    {
        var physics = Put(PhysicsSettings.ResourcePath, text);
        var vehicle = Put(VehicleSettings.ResourcePath, text);
        PhysicsSettings.Forget();
        PhysicsSettings.EnsureLoaded();
        // The second call must neither read nor complain again, since exactly one physics line is
        // expected below.
        PhysicsSettings.EnsureLoaded();
        var settings = VehicleSettings.Load();

        Assert.Equal(KeyCode.C, settings.changeCameraKey);
        // Assert.Collection also fixes the count and the order: two errors, physics first because
        // it was loaded first.
        Assert.Collection(Errors(),
            e => Assert.StartsWith("Physics settings: " + (text == "" ? "an empty PhysicsSettings.json" : "a PhysicsSettings.json that holds"), e),
            e => Assert.StartsWith("Vehicle settings: " + (text == "" ? "an empty VehicleSettings.json" : "a VehicleSettings.json that holds"), e));
        Assert.Contains(physics, Errors()[0]);
        Assert.Contains(vehicle, Errors()[1]);
    }

    [Fact]
    public void A_material_with_members_of_the_wrong_kind_is_named_once_and_keeps_the_rest()
    {
        // Four members have the wrong kind: shader, color, _Smoothness and the whole vectors
        // entry. renderQueue and _Metal are valid and must survive beside them.
        Put("Materials/odd.json", "{ \"shader\": 5, \"color\": \"red\", \"renderQueue\": 2500, \"floats\": { \"_Smoothness\": \"shiny\", \"_Metal\": 0.5 }, \"vectors\": [1] }");

        var first = Resources.Load<Material>("Materials/odd");
        // Clearing drops the loaded material, so the second load has to read the file again. The
        // log is not cleared, so the single error expected below covers both loads.
        Resources.Clear();
        ContentAssets.Install();
        var again = Resources.Load<Material>("Materials/odd");

        Assert.NotNull(first);
        Assert.NotNull(again);
        Assert.Equal(2500, first.renderQueue);
        Assert.Equal(0.5f, first.GetFloat("_Metal"));
        Assert.Equal(Shader.DefaultName, first.shader.name);
        // All four faults share one line, so a damaged file does not flood the log.
        var line = Assert.Single(Errors());
        Assert.Contains("a damaged odd.json", line);
        Assert.Contains("\"shader\" is not a text", line);
        Assert.Contains("\"color\" is not a list of numbers", line);
        Assert.Contains("\"floats._Smoothness\" is not a number", line);
        Assert.Contains("\"vectors\" is not a table of names", line);
        Assert.Contains(Path.Combine(m_root, "Resources", "Materials", "odd.json"), line);
    }

    [Fact]
    public void A_material_that_is_no_object_loads_as_none_and_is_said_once()
    {
        Put("Materials/list.json", "[0.5, 0.5, 0.5, 1]");
        Assert.Null(Resources.Load<Material>("Materials/list"));
        // The second attempt gives null again but adds no second error.
        Assert.Null(Resources.Load<Material>("Materials/list"));
        Assert.Contains("a list.json that holds a list instead of its settings", Assert.Single(Errors()));
    }
}
