/*
 * Drives car buying from the price check to the garage selection, reading the outcome from
 * balances, the owned-car list, dialogs, events and log lines. A test lists its catalogue, starts
 * the economy with chosen balances, calls the store or garage, and answers any open dialog through
 * Press before reading the promise with Settle. A paid purchase passes the ownership and funds
 * checks, then the optional question, then the funds check again, and only then takes money. A
 * free grant skips the funds but still needs a listed car. Refusals resolve to false rather than
 * rejecting the promise.
 */
using Korvel;

namespace NightCourier.Game.Tests.garage;

public class StoreTests : EconomyTestBase
{
    /// <summary>
    /// Filled by the handler that StartStore attaches, so a test that skips StartStore would see it
    /// empty whatever was bought. The test framework builds a new instance for each test, so
    /// entries do not carry over.
    /// </summary>
    private readonly List<(string Store, string Id)> m_purchased = new();

    private void StartStore(int money = 0, int gold = 0, int repu = 0)
    {
        // The four cars cover different price shapes: one price, money with reputation, the same
        // currency twice (600 + 600 = 1200), and two currencies that must both suffice.
        Catalogue(
            new CustomItem("Sedan01", new MoneyPriceInfo(4000)),
            new CustomItem("Muscle01", new MoneyPriceInfo(10000), new ReputationPriceInfo(500)),
            new CustomItem("Twin", new MoneyPriceInfo(600), new MoneyPriceInfo(600)),
            new CustomItem("SUV01", new MoneyPriceInfo(1000), new GoldPriceInfo(40)));
        Start(money: money, gold: gold, repu: repu);
        Store.OnItemPurchased += (s, id) => m_purchased.Add((s, id));
    }

    private static DialogBox Confirm => UIController.Instance.AreYouSure;
    private static DialogBox NoMoney => UIController.Instance.NoMoney;

    /// <summary>
    /// With both flags left false the purchase runs with neither question nor notice. The
    /// &amp;&amp; reads the value only from a resolved promise, so a pending one gives (Pending,
    /// false); check the state as well when false could mean "not answered yet".
    /// </summary>
    private (PromiseState, bool) Buy(string id, bool areYouSure = false, bool notEnough = false)
    {
        var p = Store.Purchase(CustomItemList.CarsStore, id, areYouSure, notEnough);
        return (p.CurState, p.CurState == PromiseState.Resolved && Settle(p).Value);
    }

    /// <summary>
    /// Values sit on the edges: 3999 is one short of 4000, and 39 gold is one short of 40 although
    /// the money is ample. Twin at 1000 could pay either 600 alone but not the 1200 total.
    /// </summary>
    [Theory]
    [InlineData("Sedan01", 5000, 0, PurchableState.Purchable)]
    [InlineData("Sedan01", 3999, 0, PurchableState.NotEnough)]
    [InlineData("Muscle01", 10000, 0, PurchableState.Purchable)]   // reputation is shown, not charged
    [InlineData("Twin", 1000, 0, PurchableState.NotEnough)]        // two money prices are paid together
    [InlineData("Twin", 1200, 0, PurchableState.Purchable)]
    [InlineData("SUV01", 5000, 39, PurchableState.NotEnough)]
    [InlineData("Nope", 99999, 0, PurchableState.NotFound)]
    public void The_check_adds_up_each_currency(string id, int money, int gold, PurchableState expected)
    {
        StartStore(money, gold);
        Assert.Equal(expected, Store.IsPurchable(CustomItemList.CarsStore, id));
    }

    [Fact]
    public void Buying_takes_every_price_and_records_the_car_once()
    {
        StartStore(money: 10000);
        var (state, bought) = Buy("Muscle01");
        Assert.Equal(PromiseState.Resolved, state);
        Assert.True(bought);
        // 10000 - 10000 leaves no money, and reputation stays at 0 instead of falling by the
        // listed 500.
        Assert.Equal((0, 0, 0, 0), Balances());
        Assert.Equal(new[] { "Muscle01" }, Db.PurchasedCars);
        Assert.Equal(new[] { ("Cars", "Muscle01") }, m_purchased);
        Assert.Equal(1, Count(LogType.Log, "[STORE]  Purchased SUCCESS: Muscle01"));

        // Owned now: no dialog, nothing spent again.
        Db.Money.Value = 50000;
        // 50000 would cover the price again, so ownership alone explains this refusal. Both flags
        // are on, which shows that the ownership check comes before the question.
        Assert.False(Buy("Muscle01", true, true).Item2);
        Assert.False(Confirm.gameObject.activeSelf);
        Assert.Equal(50000, Db.Money.Value);
        Assert.Equal(1, Count(LogType.Log, "[STORE]  Already Purchased: Muscle01"));
    }

    [Fact]
    public void Not_enough_of_one_total_spends_nothing_and_shows_the_notice_only_when_asked()
    {
        StartStore(money: 1000);
        // Without the notEnough flag the same refusal happens silently, so the flag affects the
        // notice and not the result.
        Assert.False(Buy("Twin").Item2);
        Assert.False(NoMoney.gameObject.activeSelf);
        Assert.False(Buy("Twin", true, true).Item2);
        Assert.True(NoMoney.gameObject.activeSelf);
        // The funds check runs before the question, so a player who cannot pay is not asked to
        // confirm.
        Assert.False(Confirm.gameObject.activeSelf);
        // Yes on the notice just closes it; the balance and the owned cars below stay as they
        // were.
        Press(NoMoney.Yes);
        Assert.False(NoMoney.gameObject.activeSelf);
        Assert.Equal(1000, Db.Money.Value);
        Assert.Empty(Db.PurchasedCars);
        Assert.Empty(m_purchased);
    }

    [Fact]
    public void An_unknown_car_is_refused_without_a_dialog()
    {
        StartStore(money: 1000);
        Assert.False(Buy("Nope", true, true).Item2);
        Assert.False(Confirm.gameObject.activeSelf);
        Assert.False(NoMoney.gameObject.activeSelf);
    }

    [Fact]
    public void The_confirmation_buys_on_yes_and_not_on_no()
    {
        StartStore(money: 9000);
        var no = Store.Purchase("Cars", "Sedan01", true, true);
        Assert.True(Confirm.gameObject.activeSelf);
        // The promise stays pending until the dialog is answered, so Settle has to come after
        // Press.
        Assert.Equal(PromiseState.Pending, no.CurState);
        Press(Confirm.No);
        Assert.False(Settle(no).Value);
        Assert.Equal(9000, Db.Money.Value);

        // An answered No leaves nothing behind that blocks a new attempt: the second question
        // opens and Yes takes 4000 from 9000.
        var yes = Store.Purchase("Cars", "Sedan01", true, true);
        Press(Confirm.Yes);
        Assert.True(Settle(yes).Value);
        Assert.Equal(5000, Db.Money.Value);
        Assert.Equal(new[] { "Sedan01" }, Db.PurchasedCars);
    }

    [Fact]
    public void A_balance_lowered_while_the_player_confirms_is_checked_again()
    {
        // Exactly the price, so the check before the question passes and only the one after Yes
        // can fail, with 3000 against 4000.
        StartStore(money: 4000);
        var p = Store.Purchase("Cars", "Sedan01", true, true);
        Db.Money.Value = 3000;          // spent elsewhere while the question was open
        Press(Confirm.Yes);
        Assert.False(Settle(p).Value);
        Assert.Equal(3000, Db.Money.Value);
        Assert.Empty(Db.PurchasedCars);
        Assert.True(NoMoney.gameObject.activeSelf);
    }

    [Fact]
    public void A_second_press_while_the_question_waits_buys_once()
    {
        // Enough for several cars at 4000, so a final balance of 16000 proves a single charge
        // rather than a lack of money.
        StartStore(money: 20000);
        var first = Store.Purchase("Cars", "Sedan01", true, true);
        var second = Store.Purchase("Cars", "Sedan01", true, true);
        // The second call is turned away at once with false while the first stays open, so one Yes
        // cannot settle two purchases.
        Assert.Equal(PromiseState.Resolved, second.CurState);
        Assert.False(Settle(second).Value);
        Press(Confirm.Yes);
        Assert.True(Settle(first).Value);
        Assert.Equal(16000, Db.Money.Value);
        Assert.Equal(new[] { "Sedan01" }, Db.PurchasedCars);
        Assert.Single(m_purchased);
    }

    [Fact]
    public void Owning_for_free_records_only_catalogue_cars_and_announces_each_once()
    {
        // All balances are zero, so a grant that looked at prices would fail here.
        StartStore();
        Assert.Equal(PurchableState.Purchable, Settle(Store.FreelyOwn("Cars", "SUV01")).Value);
        Assert.Equal(PurchableState.AlreadyOwned, Settle(Store.FreelyOwn("Cars", "SUV01")).Value);
        Assert.Equal(PurchableState.NotFound, Settle(Store.FreelyOwn("Cars", "Kestrel")).Value);
        // An unknown store and an unknown car give the same result but different errors, which the
        // two error counts below tell apart.
        Assert.Equal(PurchableState.NotFound, Settle(Store.FreelyOwn("Medals", "Gold")).Value);
        Assert.Equal(new[] { "SUV01" }, Db.PurchasedCars);
        Assert.Equal(new[] { ("Cars", "SUV01") }, m_purchased);
        Assert.Equal(1, Errors("[STORE]  Not in catalogue: Kestrel"));
        Assert.Equal(1, Errors("No storeKey found!"));
        Assert.Equal(1, Count(LogType.Log, "[STORE]  FreelyOwned: SUV01"));
    }

    [Fact]
    public void A_store_item_reward_owns_the_car()
    {
        StartStore();
        new CustomItemRewardInfo("Cars", "Sedan01").GiveReward();
        // The repeated reward finds the car already owned, so it adds neither a second record nor
        // a second event.
        new CustomItemRewardInfo("Cars", "Sedan01").GiveReward();
        Assert.Equal(new[] { "Sedan01" }, Db.PurchasedCars);
        Assert.Single(m_purchased);
    }
}

/// <summary>
/// Covers the garage on top of the store: a successful purchase also selects the car, while a
/// refused one leaves the selection alone.
/// </summary>
public class GarageOwnershipTests : EconomyTestBase
{
    [Fact]
    public void A_bought_car_becomes_the_selected_car()
    {
        Catalogue(new CustomItem("Sedan01", new MoneyPriceInfo(4000)), new CustomItem("SUV01", new MoneyPriceInfo(9000)));
        Start(money: 5000);
        var garage = new GameObject("Garage").AddComponent<GarageController>();
        // Both events write to one list so that their relative order can be checked: the selection
        // is announced before the purchase.
        var events = new List<string>();
        garage.CarPurchased += id => events.Add("bought " + id);
        garage.CarSelected += id => events.Add("selected " + id);

        // Selecting a car that is not owned logs an error and changes nothing, so the current car
        // is still null.
        garage.SelectCar("Sedan01");
        Assert.Null(Db.CurrentCar.Value);
        Assert.Equal(1, Errors("[GARAGE] Car has not purchased yet !!!"));

        var p = garage.TryPurchaseCar("Sedan01");
        Press(UIController.Instance.AreYouSure.Yes);
        Assert.True(Settle(p).Value);
        Assert.Equal("Sedan01", Db.CurrentCar.Value);
        Assert.Equal(new[] { "selected Sedan01", "bought Sedan01" }, events);
        Assert.Equal(1, Analytics.CountOf("car_purchased"));
        Assert.Equal(1, Analytics.CountOf("car_selected"));

        // 1000 is left after the first car, short of 9000, so the promise settles without any
        // dialog being answered.
        Assert.False(Settle(garage.TryPurchaseCar("SUV01")).Value);   // not enough: the notice, nothing else
        Assert.True(UIController.Instance.NoMoney.gameObject.activeSelf);
        Assert.Equal("Sedan01", Db.CurrentCar.Value);
    }
}
