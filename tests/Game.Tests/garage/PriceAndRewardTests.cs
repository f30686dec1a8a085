/*
 * Checks the price and reward value types and the views that draw them: JSON form, text, summing,
 * equality, charging and paying. Tests that move money call Start first to set the balances, then
 * act, then read the result through Balances or Db. Bad data is expected to give a null and a
 * logged error instead of an exception, so those tests count log messages. The view tests build a
 * widget by hand, feed it through Parse and look at the parts it wrote to.
 */
using Korvel;
using Newtonsoft.Json;

namespace NightCourier.Game.Tests.garage;

public class PriceAndRewardTests : EconomyTestBase
{
    /// <summary>
    /// Each row pairs an instance with its exact JSON, without whitespace and with Type ahead of
    /// value. The four prices and seven rewards here match the eleven names that the last test
    /// counts, so a new kind touches both places.
    /// </summary>
    public static TheoryData<object, string> EveryKind => new()
    {
        { new MoneyPriceInfo(1500), "{\"Type\":\"MoneyPriceInfo\",\"value\":1500}" },
        { new GoldPriceInfo(40), "{\"Type\":\"GoldPriceInfo\",\"value\":40}" },
        { new TicketPriceInfo(25), "{\"Type\":\"TicketPriceInfo\",\"value\":25}" },
        { new ReputationPriceInfo(2000), "{\"Type\":\"ReputationPriceInfo\",\"value\":2000}" },
        { new MoneyRewardInfo(1500), "{\"Type\":\"MoneyRewardInfo\",\"value\":1500}" },
        { new GoldRewardInfo(5), "{\"Type\":\"GoldRewardInfo\",\"value\":5}" },
        { new TicketRewardInfo(3), "{\"Type\":\"TicketRewardInfo\",\"value\":3}" },
        { new ReputationRewardInfo(7), "{\"Type\":\"ReputationRewardInfo\",\"value\":7}" },
        { new OwnedCarAmountRewardInfo(2), "{\"Type\":\"OwnedCarAmountRewardInfo\",\"value\":2}" },
        { new RemoveAdsRewardInfo(true), "{\"Type\":\"RemoveAdsRewardInfo\",\"value\":true}" },
        { new CustomItemRewardInfo("Cars", "Drift01"), "{\"Type\":\"CustomItemRewardInfo\",\"value\":{\"Key\":\"Cars\",\"Value\":\"Drift01\"}}" },
    };

    [Theory]
    [MemberData(nameof(EveryKind))]
    public void Every_kind_is_written_with_its_type_name_and_reads_back_equal(object value, string json)
    {
        // Whitespace is removed so that indentation doesn't matter. Spaces inside a string value
        // would go too, so the rows must not contain them.
        Assert.Equal(json, JsonHelpers.ToJson(value).Replace(" ", "").Replace("\n", "").Replace("\r", ""));
        // Only the base type is asked for, so the Type name alone has to pick the concrete class.
        // The input is the literal from the row, not the text just written, so reading is checked
        // apart from writing.
        object back = value is PriceInfo ? JsonHelpers.FromJson<PriceInfo>(json) : JsonHelpers.FromJson<RewardInfo>(json);
        Assert.Equal(value.GetType(), back.GetType());
        Assert.Equal(value, back);
    }

    /// <summary>
    /// Type is unusable in four ways: absent, prefixed with a namespace, a name from the other
    /// family, or not a string. Each leaves a null and one error that holds the JSON path in
    /// brackets, here "([0])".
    /// </summary>
    [Theory]
    [InlineData("[{\"value\":5}]", "[0]")]
    [InlineData("[{\"Type\":\"Korvel.MoneyPriceInfo\",\"value\":5}]", "[0]")]
    [InlineData("[{\"Type\":\"MoneyRewardInfo\",\"value\":5}]", "[0]")] // a reward is not a price
    [InlineData("[{\"Type\":7,\"value\":5}]", "[0]")]
    public void A_price_without_a_known_type_reads_as_none_and_names_its_place(string json, string path)
    {
        var prices = JsonConvert.DeserializeObject<PriceInfo[]>(json, JsonHelpers.Settings);
        // The array still has one element: a bad entry keeps its slot as null, so later entries
        // don't shift.
        Assert.Null(Assert.Single(prices));
        Assert.Equal(1, Count(LogType.Error, "(" + path + ")"));
    }

    [Fact]
    public void A_catalogue_entry_with_a_bad_price_keeps_its_other_prices_and_the_sum_skips_the_gap()
    {
        var item = JsonConvert.DeserializeObject<CustomItem>(
            "{\"Id\":\"X\",\"Prices\":[{\"Type\":\"Nope\",\"value\":1},{\"Type\":\"GoldPriceInfo\",\"value\":3}]}", JsonHelpers.Settings);
        Assert.Null(item.Prices[0]);
        Assert.Equal(new PriceInfo[] { new GoldPriceInfo(3) }, PriceInfo.Sum(item.Prices));
        Assert.Equal(1, Count(LogType.Error, "Prices[0]"));
    }

    [Fact]
    public void An_item_without_prices_costs_the_default_money_price_and_an_empty_list_costs_nothing()
    {
        var none = JsonConvert.DeserializeObject<CustomItem>("{\"Id\":\"A\"}", JsonHelpers.Settings);
        // A missing Prices leaves the default of 1000 money, while an explicit empty array
        // replaces it. Data for a free item therefore has to write the empty list.
        Assert.Equal(new PriceInfo[] { new MoneyPriceInfo(1000) }, none.Prices);
        var free = JsonConvert.DeserializeObject<CustomItem>("{\"Id\":\"B\",\"Prices\":[]}", JsonHelpers.Settings);
        Assert.Empty(free.Prices);
        Assert.DoesNotContain("NumericValue", JsonHelpers.ToJson(new MoneyPriceInfo(3)));
    }

    /// <summary>
    /// Small amounts are padded to two digits, so 5 gives "05", and larger ones get a comma for
    /// each three digits. Prices and rewards must agree on this.
    /// </summary>
    [Theory]
    [InlineData(5, "05")]
    [InlineData(0, "00")]
    [InlineData(1500, "1,500")]
    [InlineData(1234567, "1,234,567")]
    public void Amounts_show_grouped_with_at_least_two_digits(int amount, string text)
    {
        Assert.Equal(text, new MoneyPriceInfo(amount).ToString());
        Assert.Equal(text, new TicketRewardInfo(amount).ToString());
    }

    [Fact]
    public void Ads_removal_and_store_items_have_their_own_texts()
    {
        Assert.Equal("remove ads", new RemoveAdsRewardInfo(true).ToString());
        Assert.Equal("", new CustomItemRewardInfo("Cars", "Drift01").ToString());
    }

    [Fact]
    public void Sum_adds_up_each_kind_in_order_of_first_appearance()
    {
        // The second money price is folded into the first one's place: 100 + 50 gives 150, still
        // ahead of gold. The null is skipped.
        var given = new PriceInfo[] { new MoneyPriceInfo(100), new GoldPriceInfo(5), null, new MoneyPriceInfo(50) };
        var sum = PriceInfo.Sum(given);
        Assert.Equal(new PriceInfo[] { new MoneyPriceInfo(150), new GoldPriceInfo(5) }, sum);
        Assert.Equal(100, ((MoneyPriceInfo)given[0]).value);   // the given prices stay as they were
        Assert.Empty(PriceInfo.Sum(Array.Empty<PriceInfo>()));
        Assert.Equal(new[] { new GoldPriceInfo(9) }, PriceInfo.Sum(new[] { new GoldPriceInfo(4), new GoldPriceInfo(5) }));
    }

    [Fact]
    public void Equality_is_by_kind_and_value()
    {
        Assert.Equal(new MoneyPriceInfo(5), new MoneyPriceInfo(5));
        // The type argument is spelled out because the compiler can't infer one common type from
        // two sibling classes.
        Assert.NotEqual<PriceInfo>(new MoneyPriceInfo(5), new GoldPriceInfo(5));
        Assert.False(new MoneyRewardInfo(5).Equals(new MoneyPriceInfo(5)));
        Assert.Equal(new CustomItemRewardInfo("Cars", "A"), new CustomItemRewardInfo("Cars", "A"));
        Assert.NotEqual(new CustomItemRewardInfo("Cars", "A"), new CustomItemRewardInfo("Cars", "B"));
    }

    [Fact]
    public void Prices_check_and_take_their_own_currency_and_reputation_is_never_charged()
    {
        Start(money: 1000, gold: 10, tickets: 2, repu: 0);
        // The argument multiplies the price: 500 * 2 is exactly the 1000 held, so an equal balance
        // is enough, while 500 * 3 is not.
        Assert.True(new MoneyPriceInfo(500).EnoughAvailable(2));
        Assert.False(new MoneyPriceInfo(500).EnoughAvailable(3));
        // In 32-bit arithmetic int.MaxValue * 2 wraps to -2, which ten gold would seem to cover.
        Assert.False(new GoldPriceInfo(int.MaxValue).EnoughAvailable(2));  // counted without overflow
        var repu = new ReputationPriceInfo(500);
        // The reputation balance is 0, yet a price of 500 passes. Multiplying it returns the same
        // object, unlike money, where 500 * 3 gives a price of 1500.
        Assert.True(repu.EnoughAvailable());
        Assert.Same(repu, repu * 4);
        Assert.Equal(new MoneyPriceInfo(1500), new MoneyPriceInfo(500) * 3);

        new MoneyPriceInfo(300).Spend();
        new GoldPriceInfo(4).Spend();
        new TicketPriceInfo(1).Spend();
        repu.Spend();
        // The order is money, gold, tickets, reputation: 1000 - 300, 10 - 4, 2 - 1, and reputation
        // unchanged at 0.
        Assert.Equal((700, 6, 1, 0), Balances());
        Assert.Equal(1, Count(LogType.Log, "Spend Money Price = 300"));
    }

    [Fact]
    public void Rewards_pay_into_their_currency_and_stop_at_the_largest_amount()
    {
        // Money starts 10 below the limit, so adding 500 would wrap to a negative number if it
        // were not capped.
        Start(money: int.MaxValue - 10, gold: 1);
        new MoneyRewardInfo(500).GiveReward();
        new GoldRewardInfo(4).GiveReward();
        new TicketRewardInfo(3).GiveReward();
        new ReputationRewardInfo(7).GiveReward();
        // This kind changes none of the four balances compared below.
        new OwnedCarAmountRewardInfo(9).GiveReward();
        Assert.Equal((int.MaxValue, 5, 3, 7), Balances());

        new RemoveAdsRewardInfo(true).GiveReward();
        Assert.True(Db.ADSDisabled.Value);
        // The reward writes its own value to the flag, so false undoes an earlier true.
        new RemoveAdsRewardInfo(false).GiveReward();
        Assert.False(Db.ADSDisabled.Value);
    }

    /// <summary>
    /// Parse writes to Image and Text, so both are assigned here before a test uses the view. Each
    /// sits on its own child object.
    /// </summary>
    private static RewardView MakeRewardView()
    {
        var go = new GameObject("Reward", typeof(RectTransform));
        var view = go.AddComponent<RewardView>();
        view.Image = UIFactory.Image(UIFactory.Fill((RectTransform)go.transform, "Icon"), Color.white);
        view.Text = UIFactory.Text(UIFactory.Fill((RectTransform)go.transform, "Text"), "");
        return view;
    }

    [Fact]
    public void A_reward_view_shows_the_look_of_its_kind_and_hides_for_none()
    {
        var view = MakeRewardView();
        Assert.Equal(Color.white, view.CurrentColor);
        view.Parse(new GoldRewardInfo(1500));
        Assert.Equal("1,500", view.Text.text);
        Assert.Equal(new Color(1f, 0.78f, 0.2f, 1f), view.Text.color);
        Assert.Equal(view.Text.color, view.CurrentColor);
        Assert.NotNull(view.Image.sprite);
        Assert.Equal(64, view.Image.sprite.texture.width);

        // The same value again, even as another object, changes nothing.
        view.Text.text = "touched";
        view.Parse(new GoldRewardInfo(1500));
        Assert.Equal("touched", view.Text.text);

        // An unequal reward gets past the check for a repeated value, and its empty text replaces
        // the marker.
        view.Parse(new CustomItemRewardInfo("Cars", "Drift01"));
        Assert.Equal("", view.Text.text);

        view.Parse(null);
        Assert.False(view.gameObject.activeSelf);
        Assert.Null(view.Current);
        Assert.Equal(Color.white, view.CurrentColor);
    }

    [Fact]
    public void A_kind_without_a_look_shows_its_text_in_transparent_parts()
    {
        var settings = ScriptableObject.CreateInstance<RewardViewSettings>();
        // The override is shared by all views, so the finally block has to clear it even when an
        // assertion fails; otherwise later tests would find a table without looks.
        RewardViewSettings.Override(settings);
        try
        {
            var view = MakeRewardView();
            view.Parse(new MoneyRewardInfo(5));
            Assert.Equal("05", view.Text.text);
            Assert.Equal(0f, view.Text.color.a);
            Assert.Null(view.Image.sprite);
        }
        finally { RewardViewSettings.Override(null); }
    }

    [Fact]
    public void A_price_view_takes_the_shown_price()
    {
        Start(money: 100);
        var go = new GameObject("Price", typeof(RectTransform));
        var view = go.AddComponent<PriceView>();
        view.SpendCurrentPrice();                 // nothing shown: nothing taken
        view.Parse(new MoneyPriceInfo(30));
        view.SpendCurrentPrice();
        // 100 - 30. A charge by the first call, made before any Parse, would show up here as well.
        Assert.Equal(70, Db.Money.Value);
        Assert.Equal(new Color(0.3f, 0.85f, 0.4f, 1f), view.CurrentColor);
    }

    [Fact]
    public void The_look_tables_know_only_the_kinds()
    {
        var settings = ScriptableObject.CreateInstance<PriceViewSettings>();
        // The second key names a real framework class, to show that keys are compared with the
        // known kinds. It is gone once CallAwake has run, and one error names it.
        JsonConvert.PopulateObject("{\"UIParts\":{\"MoneyPriceInfo\":{},\"System.IO.File\":{}}}", settings, JsonHelpers.Settings);
        settings.CallAwake();
        Assert.Equal(new[] { "MoneyPriceInfo" }, settings.UIParts.Keys);
        Assert.Equal(1, Count(LogType.Error, "\"System.IO.File\""));
        Assert.Equal(11, EconomyKinds.Names.Count());
    }
}
