/*
 * Checks the design's JSON form and the arithmetic that turns stock values and upgrade levels into
 * controller settings. The design tests take Modification.Default or parse text, change it and
 * look at the written or reread result, including hostile or incomplete input. The upgrade tests
 * call VDX_CarUpgrade.Compute directly with a property index and a level, then attach the
 * component to a car to see the same numbers arrive in the controller. The property order is
 * shared by the design's Performance fields, the stock array and the index: engine, brakes, top
 * speed, transmission, nitro, steering.
 */
using Korvel;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using NightCourier.Game.Tests.Framework;
using NightCourier.Platform.Vehicles;

namespace NightCourier.Game.Tests.garage;

/// <summary>The design JSON and the upgrade table: what "PM", peers and the controller see.</summary>
public class CarDesignTests : FrameworkTestBase
{
    /// <summary>
    /// The name arrays are compared in sequence, so reordering, renaming or adding a member fails
    /// here even when the values are unchanged. Empty textures must be written as explicit nulls,
    /// not left out.
    /// </summary>
    [Fact]
    public void The_default_design_is_written_with_every_member_in_order()
    {
        var json = JObject.Parse(Modification.Default.ToJsonText());
        Assert.Equal(new[] { "Body", "Rims", "Window", "Neon", "Smoke", "WheelCamber", "SuspanseDist", "Performance" }, json.Properties().Select(p => p.Name));
        Assert.Equal(new[] { "Color", "Smoothness", "Metallic", "Texture" }, ((JObject)json["Body"]).Properties().Select(p => p.Name));
        Assert.Equal(new[] { "r", "g", "b", "a" }, ((JObject)json["Body"]["Color"]).Properties().Select(p => p.Name));
        Assert.Equal(new[] { "Color", "Texture" }, ((JObject)json["Neon"]).Properties().Select(p => p.Name));
        Assert.Equal((0.6f, 0.1f), ((float)json["Body"]["Smoothness"], (float)json["Body"]["Metallic"]));
        Assert.Equal((0.2f, 0.5f), ((float)json["Rims"]["Smoothness"], (float)json["Rims"]["Metallic"]));
        Assert.Equal(0.3f, (float)json["Window"]["Color"]["a"]);
        Assert.Equal(0f, (float)json["Neon"]["Color"]["r"]);
        Assert.Equal(1f, (float)json["Smoke"]["Color"]["g"]);
        Assert.Equal(0.5f, (float)json["SuspanseDist"]);
        foreach (var part in new[] { "Body", "Rims", "Window", "Neon", "Smoke" }) Assert.Equal(JTokenType.Null, json[part]["Texture"].Type);
        Assert.All(((JObject)json["Performance"]).Properties(), p => Assert.Equal(0, (int)p.Value));
        Assert.DoesNotContain("$type", Modification.Default.ToJsonText());
    }

    [Fact]
    public void Upgrades_are_listed_in_field_order_and_a_design_without_performance_counts_zero()
    {
        var design = Modification.Default;
        design.Performance.MaxSpeed = 3;
        Assert.Equal(new[] { "Performance.Engine", "Performance.Brakes", "Performance.MaxSpeed", "Performance.Transmission", "Performance.Nitro", "Performance.Steering" }, design.GetUpgrds().Keys);
        Assert.Equal(new[] { 0, 0, 3, 0, 0, 0 }, design.GetUpgrds().Values);
        // Parts missing from the text stay null after parsing and are not filled from Default.
        // GetUpgrds must therefore cope with a null Performance and report zero for each of its
        // levels.
        var partial = Modification.FromJson("{\"Body\":{\"Color\":{\"r\":1,\"g\":0,\"b\":0,\"a\":1}}}");
        Assert.Null(partial.Performance);
        Assert.Null(partial.Rims);
        Assert.All(partial.GetUpgrds().Values, v => Assert.Equal(0, v));
    }

    [Fact]
    public void SetValue_writes_only_the_named_field_and_refuses_unknown_paths()
    {
        var design = Modification.Default;
        design.SetValue("Body.Smoothness", 0.9f);
        design.SetValue("Body.Color", new Color(0.1f, 0.2f, 0.3f, 1f));
        design.SetValue("Performance.Nitro", 4);
        Assert.Equal(0.9f, design.Body.Smoothness);
        // Metallic sits beside the changed Smoothness, and Rims has a Smoothness of its own; both
        // keep their defaults, so the path is matched as a whole and not by its last word.
        Assert.Equal(0.1f, design.Body.Metallic);
        Assert.Equal(0.2f, design.Rims.Smoothness);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), design.Body.Color);
        Assert.Equal(4, design.Performance.Nitro);
        var e = Assert.Throws<ArgumentException>(() => design.SetValue("Body.Shine", 1f));
        Assert.Equal("Body.Shine not found", e.Message);
        Assert.Throws<ArgumentException>(() => design.SetValue("Roof", 1f));
    }

    [Fact]
    public void A_texture_taken_from_a_material_is_lost_after_a_round_trip()
    {
        var design = Modification.Default;
        // A texture made at run time has neither GUID nor path to write, so the JSON holds two
        // nulls. It resolves while the object lives, but nothing in the text can find it again.
        design.Body.Texture = Modification.WrapTexture(new Texture2D(2, 2));
        Assert.NotNull(Modification.ResolveTexture(design.Body.Texture));
        var json = design.ToJsonText();
        Assert.Contains("\"Texture\":{\"GUID\":null,\"path\":null}", json);
        var back = Modification.FromJson(json);
        Assert.Null(Modification.ResolveTexture(back.Body.Texture));
    }

    [Theory]
    [InlineData("../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Windows\\x")]
    [InlineData("Textures/../../x")]
    public void A_texture_path_leaving_the_resources_loads_nothing(string path)
    {
        // JsonConvert.ToString quotes and escapes the path, which the backslashes of the Windows
        // case need to survive as valid JSON. The refusal comes when the texture is resolved, with
        // one warning and a null result.
        var design = Modification.FromJson("{\"Body\":{\"Texture\":{\"GUID\":\"\",\"path\":" + JsonConvert.ToString(path) + "}}}");
        Assert.Null(Modification.ResolveTexture(design.Body.Texture));
        Assert.Equal(1, Count(LogType.Warning, "texture path outside the resources"));
    }

    [Fact]
    public void Outside_text_with_type_names_or_past_the_cap_is_refused_or_ignored()
    {
        // The $type entries name other classes, yet the result must be the declared types, with
        // the ordinary members beside them still read.
        var typed = Modification.FromJson("{\"$type\":\"System.IO.FileInfo, System.IO\",\"WheelCamber\":2,\"Body\":{\"$type\":\"Korvel.GeneralSettings, NightCourier.Game\",\"Smoothness\":0.4}}");
        Assert.IsType<Modification>(typed);
        Assert.IsType<Modification.ModificationLit>(typed.Body);
        Assert.Equal(0.4f, typed.Body.Smoothness);
        // The digits alone fill the permitted length, and the name and braces add 16 characters,
        // so the text is just past the cap.
        Assert.Throws<JsonSerializationException>(() => Modification.FromJson("{\"WheelCamber\":" + new string('1', Modification.MaxJsonLength) + "}"));
        Assert.ThrowsAny<JsonException>(() => Modification.FromJson("{not json"));
    }

    /// <summary>
    /// Stock values go in by property index, so the transmission's stock is the fourth argument and
    /// nitro's the fifth.
    /// </summary>
    private static VehicleInfo Info(params float[] stock) => new() { PerformanceValues = stock };

    /// <summary>
    /// The expected values fit a lerp at stock + 0.05 * level, capped at 1. Engine torque runs from
    /// 1600 to 8000: stock 0.2 at level 4 gives 0.4, so 1600 + 6400 * 0.4 = 4160. Stock 0.9 at
    /// level 6 would give 1.2 and stops at the upper end.
    /// </summary>
    [Theory]
    // property, stock, level, expected value
    [InlineData(0, 0.2f, 0, 2880f)]
    [InlineData(0, 0.2f, 4, 4160f)]
    [InlineData(1, 0.1f, 3, 3350f)]
    [InlineData(2, 0.5f, 0, 270f)]
    [InlineData(0, 0.9f, 6, 8000f)]
    [InlineData(1, 0.9f, 6, 8000f)]
    [InlineData(2, 0.9f, 6, 400f)]
    [InlineData(5, 0.9f, 6, 15000f)]
    [InlineData(4, 0.9f, 6, 90f)]
    public void Levels_turn_into_lerped_controller_values_capped_past_the_range(int property, float stock, int level, float expected)
    {
        var stocks = new float[6];
        stocks[property] = stock;
        Assert.Equal(expected, VDX_CarUpgrade.Compute(Info(stocks), property, level).Value, 2);
    }

    /// <summary>
    /// The delays fit 1 - stock - 0.08 * level with no lower limit: 0.3 at level 3 gives 1 - 0.3 -
    /// 0.24 = 0.46, and 0.9 at level 6 gives -0.38. Gears are 5, 6 and 7 at levels 0, 3 and 6.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0, 5, 0.70f)]
    [InlineData(0.3f, 3, 6, 0.46f)]
    [InlineData(0.9f, 6, 7, -0.38f)]
    [InlineData(0.7f, 6, 7, -0.18f)]
    public void Transmission_gives_gears_and_a_delay_that_may_go_below_zero(float stock, int level, int gears, float delay)
    {
        var v = VDX_CarUpgrade.Compute(Info(0, 0, 0, stock, 0, 0), 3, level);
        Assert.Equal(gears, v.Gears);
        Assert.Equal(delay, v.Delay, 3);
    }

    [Fact]
    public void Nitro_fills_the_tank_from_level_one_and_consumption_caps_at_ten()
    {
        // Consumption falls as nitro improves: 50 with no stock and no level, down to 10 at the
        // top of the range. The tank is empty at level 0.
        Assert.Equal((0f, 50f), (VDX_CarUpgrade.Compute(Info(0, 0, 0, 0, 0, 0), 4, 0).NitroAmount, VDX_CarUpgrade.Compute(Info(0, 0, 0, 0, 0, 0), 4, 0).NitroConsumption));
        var high = VDX_CarUpgrade.Compute(Info(0, 0, 0, 0, 0.9f, 0), 4, 6);
        Assert.Equal((100f, 10f), (high.NitroAmount, high.NitroConsumption));
    }

    [Fact]
    public void The_upgrade_component_writes_the_controller_and_keeps_levels_by_path_and_index()
    {
        var go = new GameObject("Sedan01(Clone)");
        // The object stays inactive while its components are added, so they wake together and can
        // find one another. Waking also strips the clone suffix, without which the catalogue
        // lookup by name would miss.
        go.SetActive(false);
        var car = go.AddComponent<VehicleController>();
        go.AddComponent<VDX_CarModification>();
        var up = go.AddComponent<VDX_CarUpgrade>();
        go.SetActive(true);
        Assert.Equal("Sedan01", go.name);
        // These follow from Sedan01's stock at level 0; top speed, for example, is 140 + 260 * 0.2
        // = 192.
        Assert.Equal((2880f, 2420f, 192f, 5), (car.maxEngineTorque, car.brakeTorque, car.topSpeed, car.gearCount));
        Assert.Equal(0.7f, car.shiftDelay, 3);
        Assert.Equal(VDX_CarUpgrade.ShiftThreshold, car.shiftThreshold);
        Assert.False(car.autoRebuildCurves);

        // Moved off its start value on purpose: if setting a level by name rewrote the threshold,
        // the 0.5 would be gone.
        car.shiftThreshold = 0.5f;
        up.SetUpgrdItem("Brakes", 3);
        up.SetUpgrdItem("Transmission", 3);
        Assert.Equal(3350f, car.brakeTorque, 1);
        Assert.Equal(6, car.gearCount);
        Assert.Equal(0.5f, car.shiftThreshold);          // the threshold comes only with the index form
        Assert.Equal(3, up.GetUpgrdItem("Brakes"));
        Assert.Equal(0, up.GetUpgrdItem("Nitro"));
        Assert.Equal(0, up.GetUpgrdItem("Paint"));
        // An unknown name is ignored on writing and reads as 0, whereas an index past the last
        // property, 6, throws.
        up.SetUpgrdItem("Paint", 5);
        Assert.Equal(3350f, car.brakeTorque, 1);
        // Nitro level 0 is a car without nitro; a level above fits a full tank.
        Assert.Equal((false, 0f), (car.hasNitro, car.nitroAmount));
        up.SetUpgrdItem("Nitro", 1);
        Assert.Equal((true, 100f), (car.hasNitro, car.nitroAmount));
        up.SetUpgrdItem("Nitro", 0);
        Assert.Equal((false, 0f), (car.hasNitro, car.nitroAmount));
        Assert.Equal(0, up.GetUpgrdItem(0).Value);
        Assert.Throws<ArgumentOutOfRangeException>(() => up.SetUpgrdItem(6, IntVariable.CreateInstance(1)));
    }

    [Fact]
    public void A_car_without_catalogue_data_is_a_null_reference_naming_it()
    {
        var go = new GameObject("Phantom");
        go.SetActive(false);
        go.AddComponent<VehicleController>();
        go.AddComponent<VDX_CarUpgrade>();
        // The failure may surface from SetActive, directly or as an inner exception, or be logged
        // by the engine. Either way is accepted, as long as the message names the car.
        var e = Record.Exception(() => go.SetActive(true));
        var found = e as NullReferenceException ?? e?.InnerException as NullReferenceException;
        if (found != null) Assert.Equal("info null :Phantom", found.Message);
        else Assert.True(Count(LogType.Exception, "info null :Phantom") + Count(LogType.Error, "info null :Phantom") > 0);
    }

    [Fact]
    public void The_catalogue_holds_the_eight_cars_with_their_stock_values()
    {
        var list = CarList.Instance;
        Assert.Equal(8, list.CarResourceList.Count);
        // Both sides are sorted, so the check is that the order list and the dictionary hold the
        // same ids, whatever their sequence.
        Assert.Equal(list.CarResourceOrder.OrderBy(x => x), list.CarResourceList.Keys.OrderBy(x => x));
        Assert.Equal(new[] { 0.2f, 0.1f, 0.2f, 0.3f, 0f, 0.3f }, list.CarResourceList["Sedan01"].PerformanceValues);
        Assert.Equal(VehicleCategory.Drift, list.CarResourceList["Drift01"].Category);
        Assert.Equal(VehicleRarity.Legendary, list.CarResourceList["Aventador"].Rarity);
        Assert.All(list.CarResourceOrder, id => Assert.NotNull(CarTemplates.Find(id)));
    }
}
