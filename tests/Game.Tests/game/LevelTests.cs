/*
 * Checks level identity, JSON, progress and the catalogue without opening a screen. Levels are
 * small values: equal by content, named by an id such as Simple_07, and written as JSON whose Type
 * field selects the class on reading. Unlock and Complete store those ids in Database, while
 * LevelList supplies the details for a level. The constructor and Dispose both clear any test
 * catalogue, so LevelList.Instance gives the committed one unless a test parses its own JSON.
 */
using Korvel;
using NightCourier.Game.Tests.Framework;
using Newtonsoft.Json;

namespace NightCourier.Game.Tests.Game;

/// <summary>Level ids, level JSON, the unlocked and completed records and the committed catalogue.</summary>
public class LevelTests : FrameworkTestBase
{
    /// <summary>
    /// A catalogue set by another test class is static and would otherwise be read here.
    /// </summary>
    public LevelTests() => LevelList.UseForTests(null);

    public override void Dispose()
    {
        LevelList.UseForTests(null);
        base.Dispose();
    }

    /// <summary>
    /// Indices are padded to two digits and longer ones kept whole, so 7 gives 07 and 123 stays
    /// 123. The JSON texts are compared exactly, so field order and written nulls count too.
    /// </summary>
    public static IEnumerable<object[]> Ids() => new[]
    {
        new object[] { new LevelSimple { ListIndex = 7 }, "Simple_07", "{\"Type\":\"Korvel.LevelSimple\",\"ListIndex\":7}" },
        new object[] { new LevelSimple { ListIndex = 123 }, "Simple_123", "{\"Type\":\"Korvel.LevelSimple\",\"ListIndex\":123}" },
        new object[] { new LevelScenario { ScenarioIndex = 1 }, "Scenario_01", "{\"Type\":\"Korvel.LevelScenario\",\"ScenarioIndex\":1,\"SpecificCar\":null}" },
        new object[] { new LevelFreeRide { Map = Map.City, Index = 0, Traffic = Traffic.Medium }, "FreeRide_City_00",
            "{\"Type\":\"Korvel.LevelFreeRide\",\"Map\":0,\"Index\":0,\"Traffic\":2,\"DriftWheels\":false,\"SpecificCar\":null}" },
    };

    [Theory]
    [MemberData(nameof(Ids))]
    public void Ids_and_json_round_trip_with_their_exact_texts(ILevel level, string id, string json)
    {
        Assert.Equal(id, level.ToString());
        Assert.Equal(json, ILevelConverter.Write(level));
        Assert.Equal(level, ILevelConverter.Read(json));
        // Declared as its own kind or as a level, the same converter writes it.
        Assert.Equal(json, JsonConvert.SerializeObject(level));
        // ILevel is an interface, so the reader can only create the right class from the Type
        // field.
        Assert.Equal(level, JsonConvert.DeserializeObject<ILevel>(json));
        ILevel back = level switch
        {
            LevelSimple => LevelSimple.FromString(id),
            LevelScenario => LevelScenario.FromString(id),
            _ => LevelFreeRide.FromString(id),
        };
        // Only the ids are compared, because an id does not hold everything: FreeRide_City_00 says
        // nothing of traffic, wheels or car.
        Assert.Equal(id, back.ToString());
    }

    /// <summary>
    /// A missing Type leaves the end of the message empty. The last row names a real .NET class,
    /// which is refused just like an invented name, because only level kinds are accepted.
    /// </summary>
    [Theory]
    [InlineData("{\"Type\":\"Korvel.Nope\",\"ListIndex\":1}", "Type is null:Korvel.Nope")]
    [InlineData("{\"ListIndex\":1}", "Type is null:")]
    [InlineData("{\"Type\":\"System.IO.FileInfo\"}", "Type is null:System.IO.FileInfo")]
    public void Json_without_a_known_type_is_refused(string json, string message)
    {
        var e = Assert.ThrowsAny<JsonException>(() => ILevelConverter.Read(json));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// Index 44 is the last Race level and 45 the first TimeAttack one, so Next ignores the border
    /// between modes. Simple levels and scenarios give null past their ends, while a free ride has
    /// no neighbours and returns itself.
    /// </summary>
    [Fact]
    public void Next_runs_across_the_modes_and_stops_after_the_last_level()
    {
        Assert.Equal(new LevelSimple { ListIndex = 45 }, new LevelSimple { ListIndex = 44 }.Next(true));
        Assert.Null(new LevelSimple { ListIndex = 134 }.Next(false));
        Assert.Null(new LevelSimple { ListIndex = 0 }.Previous(true));
        Assert.Equal(new LevelScenario { ScenarioIndex = 1 }, new LevelScenario { ScenarioIndex = 0 }.Next(true));
        Assert.Null(new LevelScenario { ScenarioIndex = 1 }.Next(true));
        var free = new LevelFreeRide { Map = Map.City };
        Assert.Same(free, free.Next(true));
        Assert.Same(free, free.Previous(true));
    }

    [Fact]
    public void Unlock_and_complete_write_the_saved_lists_of_their_kind()
    {
        var simple = new LevelSimple { ListIndex = 3 };
        var scenario = new LevelScenario { ScenarioIndex = 0 };
        var free = new LevelFreeRide { Map = Map.City, SpecificCar = "Bolt" };
        Assert.False(simple.IsUnlocked());
        simple.Unlock();
        // Unlocking twice is deliberate: the saved list takes the id again, so its length is not
        // the number of unlocked levels.
        simple.Unlock();
        Assert.True(simple.IsUnlocked());
        Assert.Equal(2, Database.Instance.Level.Count(id => id == "Simple_03"));

        simple.Complete("12.5");
        // An empty result still counts as completed, so completion depends on the id being
        // recorded and not on the text stored with it.
        scenario.Complete("");
        free.Complete("3");
        Assert.Equal("12.5", Database.Instance.PassedLevels["Simple_03"]);
        Assert.Equal("", Database.Instance.PassedScenarios["Scenario_00"]);
        Assert.True(new LevelFreeRide { Map = Map.City }.IsCompleted()); // the car is no part of the id
        // Each kind has its own record, so a finished scenario must not show up among the simple
        // levels.
        Assert.False(Database.Instance.PassedLevels.ContainsKey("Scenario_00"));
        Assert.True(scenario.IsCompleted());
    }

    /// <summary>
    /// The 135 simple levels are three modes of 45 each. The sampled entries lie in different modes
    /// and include the very last one, so a shift in the numbering would show.
    /// </summary>
    [Fact]
    public void Committed_catalogue_follows_the_rules()
    {
        var list = LevelList.Instance;
        Assert.NotNull(list);
        Assert.Equal(135, list.SimpleLevels.Count);
        // Order matters as well as content: the entry at position n must be the level with
        // ListIndex n.
        Assert.Equal(Enumerable.Range(0, 135), list.SimpleLevels.Keys.Select(l => l.ListIndex));

        var d7 = LevelList.Get(new LevelSimple { ListIndex = 7 });
        Assert.Equal((Map.City, RaceMode.Race, 7, 1, Traffic.LOW, Difficulty.VeryEasy), (d7.Map, d7.Mode, d7.Index, d7.Laps, d7.Traffic, d7.Difficulty));
        Assert.Equal(new object[] { 1200, 2 }, d7.Rewards.Select(r => r.GetValue()));
        var d40 = LevelList.Get(new LevelSimple { ListIndex = 40 });
        Assert.Equal((3, Traffic.High, Difficulty.VeryHard), (d40.Laps, d40.Traffic, d40.Difficulty));
        var d64 = LevelList.Get(new LevelSimple { ListIndex = 64 });
        // Index counts within the mode: TimeAttack begins at 45, so level 64 has index 19. In the
        // same way 134 is 90 + 44.
        Assert.Equal((RaceMode.TimeAttack, 19, 1, Traffic.Medium, Difficulty.Normal), (d64.Mode, d64.Index, d64.Laps, d64.Traffic, d64.Difficulty));
        var last = LevelList.Get(new LevelSimple { ListIndex = 134 });
        Assert.Equal((RaceMode.CleanDrive, 44, 1), (last.Mode, last.Index, last.Laps));
        Assert.IsType<MoneyRewardInfo>(last.Rewards[0]);
        Assert.Equal(new object[] { 4900, 10 }, last.Rewards.Select(r => r.GetValue()));
        // The best time assumes 12 metres a second, rounded to whole seconds: 6000 m gives 500.
        // Math.Round takes exact halves to the even number, so 1206 m, at 100.5, gives 100.
        Assert.All(list.SimpleLevels.Values, d => Assert.Equal(Math.Round(d.Distance / 12f), d.BestTime));

        var tutorial = LevelList.Get(new LevelScenario { ScenarioIndex = 0 });
        Assert.Equal((Map.ParkingArea, RaceMode.Tutorial, 99, Traffic.None), (tutorial.Map, tutorial.Mode, tutorial.Laps, tutorial.Traffic));
        // This fetches the catalogue's own level object, which carries the car; a level built from
        // an index alone would have none.
        var firstRun = LevelList.GetLevelScenario(1);
        Assert.Equal("Sedan01", firstRun.SpecificCar);
        Assert.Equal(new object[] { 2000, 10 }, firstRun.GetDetails().Rewards.Select(r => r.GetValue()));
        Assert.Equal((Map.City, 0), (list.FreeRideLevels.Single().Map, list.FreeRideLevels.Single().Index));
        // The visible number is ListIndex + 1 over the whole catalogue, unlike the level buttons,
        // which count from 01 in each mode.
        Assert.Equal("TimeAttack 46", new LevelSimple { ListIndex = 45 }.ToStringVisible());
        // 135 simple levels and two scenarios make 137, so the free ride is not part of All.
        Assert.Equal(137, list.All().Count());
    }

    [Fact]
    public void A_catalogue_entry_out_of_place_is_logged_and_unknown_reward_kinds_are_refused()
    {
        // Position 0 holds ListIndex 1. That is logged as an error, but the entry is kept.
        const string shuffled = "{\"SimpleLevels\":[{\"Level\":{\"Type\":\"Korvel.LevelSimple\",\"ListIndex\":1},\"Details\":{\"Map\":0}}],\"ScenarioLevels\":[],\"FreeRideLevels\":[]}";
        var list = LevelList.FromJson(shuffled);
        Assert.Single(list.SimpleLevels);
        Assert.Equal(1, Count(LogType.Error, "LevelList: SimpleLevels entry 0 has ListIndex 1"));

        const string badReward = "{\"SimpleLevels\":[{\"Level\":{\"Type\":\"Korvel.LevelSimple\",\"ListIndex\":0},\"Details\":{\"Rewards\":[{\"Type\":\"System.Object\"}]}}]}";
        // A reward of no known kind reads as none, with an error naming it; the level itself still reads.
        var withBadReward = LevelList.FromJson(badReward);
        Assert.Single(withBadReward.SimpleLevels);
        Assert.Equal(1, Count(LogType.Error, "Unknown RewardInfo kind \"System.Object\""));
        // A level without a Type stops the whole read with an exception, whereas an unknown reward
        // kind above costs only that reward.
        const string typeless = "{\"SimpleLevels\":[{\"Level\":{\"ListIndex\":0},\"Details\":{}}]}";
        Assert.ThrowsAny<JsonException>(() => LevelList.FromJson(typeless));
    }
}
