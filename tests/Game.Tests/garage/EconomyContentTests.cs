/*
 * Checks that the shipped data assets agree with each other and with constants in the game code.
 * Most tests load an asset through Fresh and compare it with CarIds, with values written out in
 * the test, or with lists such as MissionKey.WithUpdater and EconomyKinds.Names. Two tests read
 * the JSON files under Resources.ResourcesFolder directly, to find car ids wherever they appear.
 * CarIds is the common reference, so adding, renaming or reordering a car means changing it
 * together with the catalogue.
 */
using Korvel;
using Newtonsoft.Json.Linq;
using NightCourier.Game.Tests.Framework;

namespace NightCourier.Game.Tests.garage;

/// <summary>The shipped economy content: catalogue, daily table, gifts, missions and icons fit together.</summary>
public class EconomyContentTests : FrameworkTestBase
{
    private static readonly string[] CarIds = { "Hatch01", "Sedan01", "Sport01", "Muscle01", "SUV01", "Luxury01", "Drift01", "Aventador" };

    /// <summary>
    /// Clears Resources before loading, so a test judges the asset as read from path and not one
    /// left by an earlier load. A missing asset fails here, not later on a null.
    /// </summary>
    private static T Fresh<T>(string path) where T : ScriptableObject
    {
        Resources.Clear();
        var asset = Resources.Load<T>(path);
        Assert.NotNull(asset);
        return asset;
    }

    private static CustomItem[] Cars() => Fresh<CustomItemList>("Data/CustomItemList").Items[CustomItemList.CarsStore];

    [Fact]
    public void The_catalogue_holds_the_eight_cars_in_order_and_loads_cleanly()
    {
        var list = Fresh<CustomItemList>("Data/CustomItemList");
        Assert.Equal(new[] { "Cars", "Medals" }, list.Stores);
        Assert.Empty(list.ServerSideItems);
        Assert.Empty(list.Items[CustomItemList.MedalsStore]);
        Assert.Equal(CarIds, list.Items[CustomItemList.CarsStore].Select(c => c.Id));
        Assert.All(list.Items[CustomItemList.CarsStore], c => Assert.DoesNotContain(null, c.Prices));
        // Prices form a list, so one car can carry several: Muscle01 has a money and a reputation
        // price.
        Assert.Equal(new PriceInfo[] { new MoneyPriceInfo(15000), new ReputationPriceInfo(2000) }, list.Get("Cars", "Muscle01").Prices);
        // Without a price the daily rewards flag is what makes this car obtainable, so both are
        // pinned together.
        Assert.Empty(list.Get("Cars", "Drift01").Prices);
        Assert.True(list.Get("Cars", "Drift01").EarnWithDailyRewards);
        Assert.Equal(0, Count(LogType.Error, ""));
    }

    [Fact]
    public void The_car_list_names_the_same_cars()
    {
        var file = Path.Combine(Resources.ResourcesFolder, "Data", "CarList.json");
        if (!File.Exists(file)) return;   // the car designs bring it; until then the catalogue stands alone
        var carList = JObject.Parse(File.ReadAllText(file));
        // The file's order counts here, since the ids are compared in sequence and not sorted
        // first.
        if (carList["CarResourceOrder"] is JArray order) Assert.Equal(CarIds, order.Select(t => (string)t));
        if (carList["DefaultCar"] is JValue def) Assert.Contains((string)def, CarIds);
    }

    [Fact]
    public void Every_car_named_anywhere_in_the_content_is_in_the_catalogue()
    {
        var named = new List<string> { MissionController.RewardCar };
        foreach (var file in Directory.EnumerateFiles(Resources.ResourcesFolder, "*.json", SearchOption.AllDirectories))
        {
            // A file whose root is a plain value has no objects to search and is skipped.
            // Malformed JSON throws and fails the test.
            if (JToken.Parse(File.ReadAllText(file)) is not JContainer root) continue;
            foreach (var obj in root.DescendantsAndSelf().OfType<JObject>())
            {
                // Type has to be tested first: indexing into a plain JSON value throws, and the
                // value of another object may be just a number.
                if ((string)obj["Type"] == nameof(CustomItemRewardInfo) && (string)obj["value"]?["Key"] == CustomItemList.CarsStore)
                    named.Add((string)obj["value"]["Value"]);
                // A null or empty SpecificCar names no car and is passed over.
                if (obj["SpecificCar"] is JValue { Type: JTokenType.String } car && !string.IsNullOrEmpty((string)car)) named.Add((string)car);
            }
        }
        Assert.All(named, id => Assert.Contains(id, CarIds));
    }

    [Fact]
    public void Every_car_can_be_bought_or_comes_with_the_daily_rewards()
    {
        var daily = Fresh<GeneralSettings>("Data/GeneralSettings").DailyRewards.OfType<CustomItemRewardInfo>()
            .Where(r => r.StoreKey == CustomItemList.CarsStore).Select(r => r.ItemId).ToList();
        // The flag alone is not enough for a car without a price: its id must also appear as a
        // reward in the daily table. The id is passed as the message, so a failure names the car.
        Assert.All(Cars(), c => Assert.True(c.Prices.Length > 0 || (c.EarnWithDailyRewards && daily.Contains(c.Id)), c.Id));
    }

    [Fact]
    public void The_starting_inventory_buys_a_first_car()
    {
        var start = Fresh<GeneralSettings>("Data/GeneralSettings").StartingInventory;
        int money = start.OfType<MoneyRewardInfo>().Sum(r => r.value);
        int gold = start.OfType<GoldRewardInfo>().Sum(r => r.value);
        int tickets = start.OfType<TicketRewardInfo>().Sum(r => r.value);
        Assert.Equal((5000, 50, 3), (money, gold, tickets));
        // A car counts as affordable when it has a price and the money, gold and ticket parts are
        // each covered. Other kinds, such as reputation, pass whatever their amount. Muscle01
        // fails because 15000 money is more than 5000. The check for an empty list matters because
        // All would accept a car with no price.
        bool Affordable(CustomItem c) => c.Prices.Length > 0 && PriceInfo.Sum(c.Prices).All(p => p switch
        {
            MoneyPriceInfo m => m.value <= money,
            GoldPriceInfo g => g.value <= gold,
            TicketPriceInfo t => t.value <= tickets,
            _ => true,
        });
        Assert.Contains(Cars(), Affordable);
    }

    [Fact]
    public void The_daily_table_and_the_gifts_are_what_the_game_knows()
    {
        var s = Fresh<GeneralSettings>("Data/GeneralSettings");
        Assert.Equal(7, s.DailyRewards.Length);
        Assert.Equal(new MoneyRewardInfo(1000), s.DailyRewards[0]);
        Assert.Equal(new CustomItemRewardInfo("Cars", "Drift01"), s.DailyRewards[6]);
        // Both sides are sorted, so order is free but a missing or extra gift id fails.
        Assert.Equal(InventoryController.KnownGiftIds.OrderBy(x => x), s.FreeGifts.Keys.OrderBy(x => x));
        // The gift "like" is left out of the link check; the others need a link ending in their
        // own id.
        Assert.All(InventoryController.KnownGiftIds.Where(id => id != "like"),
            id => Assert.Equal("https://nightcourier.example/" + id, s.FreeGiftLinks[id]));
        Assert.True(s.ModificationPrices.ContainsKey("Rims.Color"));
    }

    [Fact]
    public void Every_mission_can_complete_and_the_list_is_the_twelve_authored()
    {
        var missions = Fresh<MissionList>("Data/MissionList").Missions;
        // The target for own_all_cars follows CarIds.Length, so a ninth car there also demands a
        // new MaxValue in the mission list.
        var targets = new Dictionary<string, float>
        {
            ["comp_race"] = 10, ["comp_timeattack"] = 10, ["comp_cleandrive"] = 10, ["daily_rewards"] = 7, ["drive_km"] = 100,
            ["drive_minutes"] = 60, ["tuto_missions"] = 6, ["own_money"] = 100000, ["own_gold"] = 500, ["reach_speed"] = 250,
            ["upgrd_to_max"] = 30, ["own_all_cars"] = CarIds.Length,
        };
        // Comparing the keys first catches missing, extra and doubled missions, and lets the
        // lookup in targets below succeed.
        Assert.Equal(targets.Keys.OrderBy(k => k), missions.Select(m => m.Key).OrderBy(k => k));
        Assert.All(missions, m =>
        {
            Assert.Contains(m.Key, MissionKey.WithUpdater);
            Assert.Equal(targets[m.Key], m.MaxValue);
            Assert.NotEmpty(m.Rewards);
            Assert.DoesNotContain(null, m.Rewards);
            Assert.False(string.IsNullOrEmpty(m.Header));
            Assert.False(string.IsNullOrEmpty(m.Info));
        });
        Assert.Equal("Saver", missions.Single(m => m.Key == "own_money").Header);
    }

    [Fact]
    public void Every_icon_the_content_names_is_a_64_pixel_picture()
    {
        var paths = Fresh<MissionList>("Data/MissionList").Missions.Select(m => m.Sprite.path)
            .Concat(Fresh<PriceViewSettings>("Data/PriceViewSettings").UIParts.Values.Select(p => p.Icon.path))
            .Concat(Fresh<RewardViewSettings>("Data/RewardViewSettings").UIParts.Values.Select(p => p.Icon.path))
            .ToList();
        // Twelve missions, four price kinds and seven reward kinds make 23 paths. The count is
        // needed because Assert.All would pass on an empty list.
        Assert.Equal(12 + 4 + 7, paths.Count);
        Assert.All(paths, path =>
        {
            var texture = Resources.Load<Texture2D>(path);
            Assert.True(texture != null, path);
            Assert.Equal((64, 64), (texture.width, texture.height));
        });
        // The keys of the two tables are joined before comparing, so a kind missing from both, or
        // listed in both, fails.
        Assert.Equal(EconomyKinds.Names.OrderBy(n => n),
            Fresh<PriceViewSettings>("Data/PriceViewSettings").UIParts.Keys.Concat(Fresh<RewardViewSettings>("Data/RewardViewSettings").UIParts.Keys).OrderBy(n => n));
    }
}
