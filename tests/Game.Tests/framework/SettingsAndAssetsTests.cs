/*
 * Tests the shipped settings data, the JSON forms it relies on, the references that load assets by
 * path, and the shared variables. Settings are read through Resources and JsonHelpers, so a
 * mistake in the data file or in a converter shows up here. Resources is a static store with a
 * cache: tests register assets under their own "Tests/" paths or point ContentRoot at a temporary
 * folder, and clear or restore it where needed. Logs collected by the base class are part of the
 * expected results, because bad input is mostly reported there and not thrown.
 */
using Korvel;
using Newtonsoft.Json;

namespace NightCourier.Game.Tests.Framework;

public class GeneralSettingsTests : FrameworkTestBase
{
    private static GeneralSettings LoadFresh()
    {
        Resources.Clear(); // read the file again, not a cached copy
        var s = Resources.Load<GeneralSettings>("Data/GeneralSettings");
        Assert.NotNull(s);
        return s;
    }

    /// <summary>
    /// The log is checked right after loading, so a warning can only come from reading the file.
    /// The values below mirror the shipped data and must change together with it.
    /// </summary>
    [Fact]
    public void The_shipped_settings_load_every_field_without_a_warning()
    {
        var s = LoadFresh();
        Assert.DoesNotContain(Logs, l => l.Type != LogType.Log);

        Assert.Equal(10, s.StartExtraTime);
        // Contains takes a layer's index, while the next check compares the whole bit mask.
        Assert.True(s.HitIgnoreMask.Contains(LayerMask.NameToLayer("Ignore Raycast")));
        Assert.Equal(LayerMask.GetMask("Default"), s.FloorMask.value);
        Assert.Equal("Map/InteractionArea", s.InterArea.path);
        Assert.Equal("Intro/IntroVideo", s.introPrefabReference.Path);
        Assert.Equal("UI/MapIcons/MyCar", s.myCarMapIcon.path);
        Assert.Equal(3, s.DefaultAICounts[RaceMode.Race]);
        Assert.Equal("UI/ModeIcons/RaceMap", s.ModeUIDetails[RaceMode.Race].mapIcon.path);
        // Enum.GetValues returns the members in order of value, so the counts must rise from 0 to
        // 40 along with them.
        Assert.Equal(new[] { 0, 10, 20, 30, 40 }, Enum.GetValues<Traffic>().Select(t => s.TrafficCarCounts[t]).ToArray());
        Assert.NotEmpty(s.TrafficVarColors);
        Assert.All(Enum.GetValues<Difficulty>(), d =>
        {
            Assert.True(s.DistanceDivideTimes[d] > 0);
            // The hit list keeps only the last hits, so a larger allowance could never be reached.
            Assert.InRange(s.LostHitCounts[d], 1, CleanDriveModeChecker.MaxHits);
            Assert.Equal(6, s.AIModificationsUpgrade[d].Count);
            Assert.Equal(6, s.AIVehicleSettings[d].PerformanceValues.Length);
        });
        Assert.Equal(VehicleCategory.Super, s.AIVehicleSettings[Difficulty.VeryHard].Category);
        // IsType demands the exact class, which shows that the kind named in the data decided
        // which class was created.
        Assert.Equal(500, Assert.IsType<MoneyPriceInfo>(s.ModificationPrices["Body.Color"]).value);
        Assert.IsType<GoldPriceInfo>(s.ModificationPrices["Neon.Color"]);
        Assert.Equal(7, s.PerformanceItemColors.Count);
        Assert.IsType<MoneyRewardInfo>(s.StartingInventory[0]);
        Assert.Equal(7, s.DailyRewards.Length);
        Assert.Equal(500, Assert.IsType<MoneyRewardInfo>(s.FreeChestReward).value);
        Assert.IsType<GoldRewardInfo>(s.AdsChestReward);
        Assert.IsType<TicketRewardInfo>(s.FreeGifts["discord"]);
        Assert.Equal("https://nightcourier.example/discord", s.FreeGiftLinks["discord"]);
        Assert.Equal(16, s.AINames.Length);
        Assert.Equal(2, s.MusicClips["GamePlay"].Length);
        // Every tutorial step has its description, in the order the steps are listed.
        Assert.Equal(TutorialModeChecker.Steps, s.TutorialStepDefinitons.Keys);
        Assert.Equal("Turn more than 120° on the handbrake", s.TutorialStepDefinitons["handbrake"]);
        Assert.Equal(TimeSpan.FromMinutes(2), s.FreeChestDuration);
        Assert.Equal(TimeSpan.FromMinutes(1), s.AdsChestDuration);
        Assert.Equal(10, GeneralSettings.Instance.StartExtraTime);
    }

    [Fact]
    public void Settings_survive_a_write_and_read_round_trip()
    {
        var s = LoadFresh();
        var json = JsonConvert.SerializeObject(s, JsonHelpers.Settings);
        // The kind is written as a short name in "Type", not as a full .NET type name, and reading
        // depends on that same name.
        Assert.Contains("{\"Type\":\"MoneyRewardInfo\",\"value\":5000}", json);
        // A ScriptableObject has to come from CreateInstance, so the JSON is poured into an
        // existing object instead of being deserialised into a new one.
        var copy = ScriptableObject.CreateInstance<GeneralSettings>();
        JsonConvert.PopulateObject(json, copy, JsonHelpers.Settings);
        Assert.Equal(s.HitIgnoreMask, copy.HitIgnoreMask);
        Assert.Equal(s.FreeChestDuration, copy.FreeChestDuration);
        Assert.Equal(5000, ((MoneyRewardInfo)copy.StartingInventory[0]).value);
        Assert.Equal(s.LostHitCounts, copy.LostHitCounts);
    }

    /// <summary>
    /// The name in "Type" is looked up in a fixed table for the expected base class. A .NET type
    /// name, a kind from another family and a missing kind all give null and one logged error, so
    /// text from outside cannot choose which class is created.
    /// </summary>
    [Theory]
    [InlineData("{\"Type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"value\":1}")]
    [InlineData("{\"Type\":\"MoneyPriceInfo\",\"value\":1}")] // a price is not a reward
    [InlineData("{\"value\":1}")]
    public void Reward_kinds_come_only_from_the_fixed_table(string json)
    {
        // Nothing is created; the error names the place in the text.
        Assert.Null(JsonHelpers.FromJson<RewardInfo>(json));
        Assert.Equal(1, Count(LogType.Error, "read as none"));
    }

    [Fact]
    public void Custom_item_and_remove_ads_rewards_round_trip()
    {
        var rewards = new RewardInfo[] { new CustomItemRewardInfo("Rims", "rim_07"), new RemoveAdsRewardInfo(true) };
        // The array is typed by the base class, so each element can regain its own class only
        // through the kind written beside its value.
        var back = JsonHelpers.FromJson<RewardInfo[]>(JsonHelpers.ToJson(rewards));
        var item = Assert.IsType<CustomItemRewardInfo>(back[0]);
        Assert.Equal(("Rims", "rim_07"), (item.value.Key, item.value.Value));
        Assert.True(Assert.IsType<RemoveAdsRewardInfo>(back[1]).value);
    }

    /// <summary>
    /// One level per full 1000 points and never below 1: 1999 / 1000 gives 1, 2000 gives 2, and
    /// both 0 and -500 are raised to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1999, 1)]
    [InlineData(2000, 2)]
    [InlineData(-500, 1)]
    [InlineData(int.MaxValue, 2147483)]
    public void Level_by_reputation(int repu, int level) => Assert.Equal(level, GeneralSettings.GetLevelByRepu(repu));

    /// <summary>
    /// The way back multiplies by 1000 and stays within 0 and int.MaxValue. Without the upper limit
    /// the last row would overflow.
    /// </summary>
    [Theory]
    [InlineData(3, 3000)]
    [InlineData(-1, 0)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void Reputation_by_level(int level, int repu) => Assert.Equal(repu, GeneralSettings.GetRepuByLevel(level));

    /// <summary>
    /// A number is taken as the mask itself, while a name stands for the bit of its layer: layer 2
    /// gives 1 &lt;&lt; 2 = 4. A list joins its bits, Default (1) and UI (32) making 33.
    /// </summary>
    [Theory]
    [InlineData("5", 5)]
    [InlineData("\"Ignore Raycast\"", 4)]
    [InlineData("[\"Default\",\"UI\"]", 33)]
    [InlineData("{\"value\":6}", 6)]
    public void Layer_masks_read_numbers_names_and_lists(string json, int mask)
        => Assert.Equal(mask, JsonHelpers.FromJson<LayerMask>(json).value);

    /// <summary>
    /// One bad name does not spoil the list: Default still gives bit 0, so the mask is 1.
    /// </summary>
    [Fact]
    public void An_unknown_layer_name_is_logged_and_left_out()
    {
        Assert.Equal(1, JsonHelpers.FromJson<LayerMask>("[\"Default\",\"NoSuchLayer\"]").value);
        Assert.Equal(1, Count(LogType.Error, "Unknown layer name \"NoSuchLayer\""));
    }

    /// <summary>
    /// An unknown name gives -1, which must not be used as a shift count. An index beyond the 32
    /// layers gives an empty name and no exception.
    /// </summary>
    [Fact]
    public void Layer_table_names()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        Assert.Equal("Ignore Raycast", LayerMask.LayerToName(2));
        Assert.Equal("", LayerMask.LayerToName(40));
    }
}

public class ResourceAssetTests : FrameworkTestBase
{
    [Fact]
    public void Get_loads_once_and_again_after_unload()
    {
        Resources.RegisterAsset("Tests/Text", new TextAsset("hello"));
        var r = new ResourceTextAsset("Tests/Text");
        var a = r.Get();
        Assert.Equal("hello", a.text);
        // The second call must return the very same object, so it comes from the reference's
        // cache.
        Assert.Same(a, r.Get());
        r.Unload();
        Assert.False(r.IsLoaded);
        Assert.Null(r.Get()); // the store let it go; nothing left at the path
    }

    /// <summary>
    /// Asking for the wrong type returns null without dropping what is cached, so a later request
    /// of the right type still succeeds. Dummy wraps an object that is already loaded, and gives
    /// null for null.
    /// </summary>
    [Fact]
    public void Get_of_another_type_gives_nothing_and_keeps_the_cache()
    {
        var text = new TextAsset("t");
        var r = ResourceAsset.Dummy(text);
        Assert.Null(r.Get<GameObject>());
        Assert.Same(text, r.Get<TextAsset>());
        Assert.Null(ResourceAsset.Dummy(null));
    }

    /// <summary>
    /// A template is not released from the store as other assets are: after Unload the same object
    /// can still be loaded by its path.
    /// </summary>
    [Fact]
    public void Unloading_a_template_only_drops_the_reference()
    {
        Resources.RegisterTemplate("Tests/Tpl", () => GameObject.CreateTemplate("Tpl"));
        var r = new ResourceGameObject("Tests/Tpl");
        var tpl = r.Get();
        Assert.NotNull(tpl);
        r.Unload();
        Assert.False(r.IsLoaded);
        Assert.Same(tpl, Resources.Load<GameObject>("Tests/Tpl"));
    }

    [Fact]
    public void Typed_references_name_their_kind_and_give_nothing_of_another_kind()
    {
        var texture = new Texture2D(4, 4);
        var clip = AudioClip.Create("beep", 100, 1, 8000, false);
        var controller = RuntimeAnimatorController.Create("Driver");
        Resources.RegisterAsset("Tests/Tex", texture);
        Resources.RegisterAsset("Tests/Clip", clip);
        Resources.RegisterAsset("Tests/Controller", controller);
        Assert.Same(texture, new ResourceTexture("Tests/Tex").Get());
        Assert.Same(clip, new ResourceAudioClip("Tests/Clip").Get());
        Assert.Same(controller, new ResourceRuntimeAnimatorController("Tests/Controller").Get());
        Assert.Null(new ResourceRuntimeAnimatorController("Tests/Clip").Get());

        // The path leads to a texture although the reference is for clips. The typed Get filters
        // by kind and the generic one does not; calling them in turn shows that a refused request
        // does not disturb the cache.
        var wrong = new ResourceAudioClip("Tests/Tex");
        Assert.Null(wrong.Get());
        Assert.Same(texture, wrong.Get<Texture>());
        Assert.Null(wrong.Get()); // the texture stays cached and is no clip
        Assert.Same(texture, wrong.Get<Texture>());
        Assert.Equal(new[] { typeof(Sprite), typeof(Texture), typeof(AudioClip), typeof(RuntimeAnimatorController) },
            new ResourceAsset[] { new ResourceSprite(), new ResourceTexture(), new ResourceAudioClip(), new ResourceRuntimeAnimatorController() }
                .Select(r => r.AssetType()));
    }

    /// <summary>
    /// Releasing only the sprite would leave its texture, by far the larger part, in memory. The
    /// texture has its own path here, so the store can be asked for each separately.
    /// </summary>
    [Fact]
    public void Unloading_a_sprite_unloads_its_texture_too()
    {
        var texture = new Texture2D(8, 8);
        var sprite = Sprite.Create(texture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        Resources.RegisterAsset("Tests/IconTexture", texture);
        Resources.RegisterAsset("Tests/Icon", sprite);
        var r = new ResourceSprite("Tests/Icon");
        Assert.Same(sprite, r.Get());
        r.Unload();
        Assert.False(r.IsLoaded);
        // Both were registered from code with no file behind them, so a null result means that the
        // store has let them go.
        Assert.Null(Resources.Load<Sprite>("Tests/Icon"));
        Assert.Null(Resources.Load<Texture>("Tests/IconTexture"));

        // A texture in use elsewhere given as a reference: unloading it lets the store forget it.
        var shown = new Texture2D(2, 2);
        Resources.RegisterAsset("Tests/Shown", shown);
        var dummy = ResourceAsset.Dummy(shown);
        Assert.Same(shown, dummy.Get<Texture>());
        dummy.Unload();
        Assert.Null(Resources.Load<Texture>("Tests/Shown"));
    }

    /// <summary>
    /// The plain and the async request each give null with one warning, hence the count of 2.
    /// </summary>
    [Fact]
    public void Empty_path_warns_and_gives_nothing()
    {
        var r = new ResourceAsset();
        Assert.Null(r.Get<TextAsset>());
        Assert.Null(r.LoadAsync<TextAsset>());
        Assert.Equal(2, Count(LogType.Warning, "No asset linked to this ResourceAsset"));
        Assert.Equal("{\"GUID\":\"\",\"path\":\"\"}", JsonHelpers.ToJson(r));
    }
}

public class GlobalVariableTests : FrameworkTestBase
{
    /// <summary>
    /// Instances lists living variables only. The C# object outlives DestroyImmediate, so it can
    /// still be converted to int afterwards.
    /// </summary>
    [Fact]
    public void IntVariable_is_named_after_its_value_and_listed()
    {
        var v = IntVariable.CreateInstance(3);
        Assert.Equal("3", v.name);
        Assert.Equal(3, (int)v);
        Assert.Contains(v, GlobalVariable<int>.Instances);
        Object.DestroyImmediate(v);
        Assert.DoesNotContain(v, GlobalVariable<int>.Instances);
        Assert.Equal(0, (int)v); // a destroyed variable reads as the default
    }

    [Fact]
    public void Run_time_only_variables_start_from_the_default_when_loaded()
    {
        // The file holds a visible colour, so the expected all-zero colour can only mean that the
        // stored value was passed over.
        var json = "{\"RunTimeOnlySet\":true,\"value\":{\"r\":1,\"g\":0.5,\"b\":0.2,\"a\":1}}";
        // The Guid gives each run its own folder, so runs side by side or leftovers of an earlier
        // one cannot collide.
        var dir = Path.Combine(Path.GetTempPath(), "nc-vars-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Resources", "Vars"));
        File.WriteAllText(Path.Combine(dir, "Resources", "Vars", "Paint.json"), json);
        var old = Resources.ContentRoot;
        try
        {
            Resources.ContentRoot = dir;
            var v = Resources.Load<ColorVariable>("Vars/Paint");
            Assert.Equal(new Color(0, 0, 0, 0), v.Value);
        }
        finally
        {
            // ContentRoot is static, so it is put back even when the assertion fails; otherwise
            // later tests would look for their data in a deleted folder.
            Resources.ContentRoot = old;
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// UsingGlobal alone decides which side is used, and the other side keeps its value: writing 2
    /// locally leaves the shared 5, and writing 9 globally leaves the local 2.
    /// </summary>
    [Fact]
    public void A_reference_reads_and_writes_whichever_side_is_in_use()
    {
        var shared = IntVariable.CreateInstance(5);
        var r = new IntReference { GlobalVariable = shared, LocalValue = 1 };
        Assert.Equal(1, r.Value);
        r.Value = 2;
        Assert.Equal(5, shared.Value);

        r.UsingGlobal = true;
        Assert.Equal(5, (int)r);
        r.Value = 9;
        Assert.Equal(9, shared.Value);
        Assert.Equal(2, r.LocalValue);

        // In global mode with no variable set, a write is dropped with a warning and a read gives
        // 0. Neither falls back to the local value.
        var unset = new IntReference { UsingGlobal = true };
        unset.Value = 4;
        Assert.Equal(0, unset.Value);
        Assert.Equal(1, Count(LogType.Warning, "Cannot assign value to VariableReference in Global state with unset globalReference!"));
    }

    /// <summary>
    /// Data saved under the old field name must still load, while writing uses only the current
    /// name, so old text is brought up to date the next time it is saved.
    /// </summary>
    [Fact]
    public void A_reference_reads_its_former_field_name()
    {
        var data = "{\"globalReference\":null,\"localValue\":7,\"usingGlobal\":false}";
        var r = JsonHelpers.FromJson<IntReference>(data);
        Assert.Equal(7, r.Value);
        Assert.DoesNotContain("globalReference", JsonHelpers.ToJson(r));
    }
}
