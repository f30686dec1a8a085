/*
 * Plays a new player's session on the real screens: a step presses a button, waits until the
 * screen or the saved data shows the effect, and throws JourneyFailure when a value differs from
 * what the press should have caused. The steps are coroutines that lean on the state left by the
 * step before: the store needs a save without cars and ends in the garage, the campaign race goes
 * from there to the main menu, and rewards and options start and end at that menu. Two things are
 * carried between steps in fields: an engine upgrade the money did not reach, and whether ToMenu
 * claimed the daily reward. Expected values are read from Database before the press, so moving
 * such a read below its press would break the comparison.
 */
using System.Collections;
using System.Globalization;
using Korvel;

namespace NightCourier.App.Journey;

// The steps of a new player's journey, in the order a player meets the screens.
public sealed partial class Journey
{
    // ---- 1: welcome, intro, terms, the first-open questions ----

    private IEnumerator StepWelcome()
    {
        // The two titles share one player type, so they are told apart by object name here and by
        // an IntroController on the same object below. The order matters, as SkipTitle waits for
        // its own title to be playing.
        yield return SkipTitle("welcome", p => p.name == "WelcomeSequence");
        yield return SkipTitle("intro", p => p.GetComponent<IntroController>() != null);
        yield return Showing<PrivacyPolicyView>();
        yield return Press("Accept");
        // Waits for the saved flag and for the popup to be gone, so neither a popup that closes
        // without saving nor a saved answer under an open popup passes.
        yield return Until(() => Database.Instance.TermsAccepted2.Value && !JourneyPlayer.IsOpen<PrivacyPolicyView>(), "the terms accepted");
        Figure("terms accepted");

        // The first map asks four questions, one panel at a time, each answered with what it offers.
        yield return Showing<FirstOpenGameView>(90f);
        Picture("first-open");
        var view = JourneyPlayer.View<FirstOpenGameView>();
        // The order of this array is the order in which the questions must appear; a panel out of
        // turn leaves the loop waiting for the wrong one.
        var panels = new[] { view.PanelCtrl, view.PanelSize, view.PanelUnite, view.PanelTrans };
        for (int i = 0; i < panels.Length; i++)
        {
            var panel = panels[i];
            yield return Until(() => panel.activeInHierarchy, "the question " + panel.name);
            // All four panels answer with a button called "Select", so the search is tied to the
            // panel whose turn it is.
            yield return PressIn("Select", panel.transform);
        }
        yield return Until(() => !JourneyPlayer.IsOpen<FirstOpenGameView>(), "the first-open questions closing");
        var db = Database.Instance;
        Figure(string.Format(CultureInfo.InvariantCulture, "Select x4 (controls {0}, size {1}, unit {2}, gearbox {3})",
            db.ControllerType.Value, db.UISizeValue.Value, db.UniteType.Value, db.TransmissionType.Value));
    }

    // A title sequence that a key skips: waits for it to play, holds a key, and checks that it ended early.
    private IEnumerator SkipTitle(string what, Func<TitleSequencePlayer, bool> which)
    {
        // Assigned inside the wait's condition, so the player that ends the wait is the same one
        // that is timed and checked below.
        TitleSequencePlayer player = null;
        // A time above zero means the title has really begun; a key held before that would prove
        // nothing about skipping.
        yield return Until(() => (player = Object.FindObjectsOfType<TitleSequencePlayer>().FirstOrDefault(p => p.isPlaying && which(p))) != null
                                 && player.time > 0f, "the " + what + " title");
        // Read before the key goes down, so the report gives the moment of the skip and not the
        // time after the key's frames.
        float shown = player.time;
        yield return m_player.HoldKey(KeyCode.Space);
        // HoldKey takes PressFrames frames plus one after the release, three in all, so the title
        // has that long to react. A player that no longer exists counts as skipped too.
        if (player != null && player.isPlaying) throw new JourneyFailure("the " + what + " title went on playing after a key");
        Figure(string.Format(CultureInfo.InvariantCulture, "{0} skipped with a key after {1:0.00} s of {2:0.0} s", what, shown, player.Duration));
    }

    // ---- 2: the first-run scenario ----

    private IEnumerator StepFirstScenario()
    {
        yield return DriveRace("Scenario 01", "Scenario_01");
        yield return Showing<ScenarioView>();
        Picture("scenario-page");
        yield return Press("ContinueButton");
        Figure("scenario page: Continue");
    }

    // ---- 3: the car store, the garage's paint and upgrade ----

    public const string FirstCar = "Hatch01";

    /// <summary>
    /// Buys FirstCar, paints its body and tries the engine's first level, checking money and saved
    /// design after each purchase. It starts with the store opening and ends in the idle garage,
    /// where StepCampaignRace looks for the Menu button.
    /// </summary>
    private IEnumerator StepStoreAndGarage()
    {
        var db = Database.Instance;
        // The check after the purchase expects FirstCar to be the only car, which can hold only
        // when the save starts with none.
        if (db.PurchasedCars.Count > 0) throw new JourneyFailure("a car is owned before the first purchase: " + string.Join(",", db.PurchasedCars));
        yield return Until(() => GarageCommands.OpenAndIdle(CarStoreView.Instance), "the car store, open and idle");
        // Dealt with before a car is pressed, because the invitation can open a moment after the
        // store is idle and a covered button does not count as clickable.
        yield return AnswerPurchaseInvite();
        int money = db.Money.Value;
        yield return Press(FirstCar);
        // "PurchaseButton" names no car, so the purchase waits until the stand shows the car that
        // was pressed.
        yield return Until(() => GarageCommands.OpenAndIdle(CarStoreView.Instance) && GarageController.Instance.CurrentShowingCarId == FirstCar, FirstCar + " on the stand");
        yield return Press("PurchaseButton");
        yield return Press("Yes");
        yield return Until(() => GarageCommands.OpenAndIdle(GarageView.Instance), "the garage after the purchase");
        int afterCar = db.Money.Value;
        Figure(string.Format(CultureInfo.InvariantCulture, "bought {0}: money {1} -> {2}", FirstCar, money, afterCar));
        int price = CarPrice(FirstCar);
        // The difference must match the list price exactly: with 12000 before and a price of 5000,
        // only 7000 after passes. Any other income or cost between the two readings would fail
        // here.
        if (money - afterCar != price) throw new JourneyFailure("buying " + FirstCar + " for " + price + " took money " + money + " -> " + afterCar);
        if (!db.PurchasedCars.SequenceEqual(new[] { FirstCar }) || db.CurrentCar.Value != FirstCar)
            throw new JourneyFailure("after the purchase the cars are [" + string.Join(",", db.PurchasedCars) + "] and the current car '" + db.CurrentCar.Value + "'");
        // The texts are matched to the letter, including the two spaces after "[STORE]", so
        // rewording those log messages breaks this step.
        ExpectLogged("[STORE]  Purchased SUCCESS: " + FirstCar, "[GARAGE] " + FirstCar + " Selected");
        Picture("garage");

        // Paint: a body colour from the picker, into the cart, bought.
        yield return Press("PaintButton");
        // ModificationView serves both painting and upgrades; the active CustomizeRoot tells that
        // it is on its paint side.
        yield return Until(() => JourneyPlayer.View<ModificationView>() is { } m && m.CustomizeRoot.gameObject.activeInHierarchy && Settled(), "the paint screen");
        var paint = JourneyPlayer.View<ModificationView>();
        yield return Press("SelectBody");
        yield return Until(() => paint.ColorPicker1 != null && paint.ColorPicker1.isActiveAndEnabled, "the colour picker");
        yield return Frames(SteadyFrames);
        string shown = Hex(paint.ColorPicker1.color);
        // A press on the bottom of the hue ring turns the car's paint to the colour there.
        var box = RectTransformUtility.ScreenBounds((RectTransform)paint.ColorPicker1.transform);
        // Screen y grows downwards, so adding 0.45 of the height lands just inside the lower edge:
        // a box 200 high centred at y 300 is pressed at 390, with its edge at 400. ClickAt is used
        // because the target is a point on the ring and not the middle of a button.
        yield return m_player.ClickAt(new Vector2(box.center.x, box.center.y + box.height * 0.45f));
        string picked = Hex(paint.ColorPicker1.color);
        // This relies on the colour shown at first differing from the one at the pressed point,
        // since equal texts are taken as a press without effect.
        if (picked == shown) throw new JourneyFailure("a press on the colour picker's ring left the colour at " + shown);
        yield return Press("AddToCartButton");
        int beforePaint = db.Money.Value;
        yield return Press("ApplyButton");
        // Any drop in money ends the wait; the amount is only reported, unlike the car's price,
        // which is checked.
        yield return Until(() => db.Money.Value < beforePaint, "the body colour paid for");
        // Taken from the saved design and not from the picker, so it proves what was stored. There
        // is no further wait, so the design has to be saved by the time the money is seen to drop.
        string bought = BodyColour();
        if (bought != picked) throw new JourneyFailure("the body colour picked was " + picked + ", the one saved is " + bought);
        Figure(string.Format(CultureInfo.InvariantCulture, "body colour {0} -> {1}: money {2} -> {3}", shown, bought, beforePaint, db.Money.Value));
        Picture("paint");
        yield return Press("CloseButton");
        yield return Until(() => GarageCommands.OpenAndIdle(GarageView.Instance), "the garage after painting");

        // Upgrade: the engine's first level, when the money allows it yet.
        yield return UpgradeEngine();
    }

    /// <summary>
    /// True from an engine upgrade that could not be paid until one that was. StepRewards reads it
    /// to decide whether to earn money from the page gifts and return to the garage.
    /// </summary>
    private bool m_engineOwed;
    /// <summary>
    /// Money part of the owed engine's price. It is set only together with m_engineOwed and has no
    /// meaning while that is false.
    /// </summary>
    private int m_enginePrice;

    /// <summary>
    /// Garage, Upgrade, the engine's next level, Apply, back to the garage. When the money does not reach the
    /// price, the shop's not-enough-currency notice shows, OK closes it, nothing is spent and the engine is
    /// bought later in the journey.
    /// </summary>
    private IEnumerator UpgradeEngine()
    {
        var db = Database.Instance;
        yield return Press("UpgradeButton");
        // The same view as for painting, so UpgradeRoot is what tells that the upgrade side is
        // showing.
        yield return Until(() => JourneyPlayer.View<ModificationView>() is { } m && m.UpgradeRoot.gameObject.activeInHierarchy && Settled(), "the upgrade screen");
        int money = db.Money.Value;
        int level = EngineLevel();
        yield return Press("Engine");
        var shop = ModificationController.Instance;
        // The cart entry is the sign that the press on "Engine" was taken; the price is read from
        // the cart, so it must not be read earlier.
        yield return Until(() => shop != null && shop.InCartPrices.ContainsKey("Performance.Engine"), "the engine upgrade in the cart");
        var prices = PriceInfo.Sum(shop.InCartPrices.Values);
        // Builds the price for the report from value and type name: a MoneyPriceInfo of 1500 gives
        // "1500 Money", and several currencies are joined with " + ".
        string price = string.Join(" + ", prices.Select(p => p.GetValue() + " " + p.GetType().Name.Replace("PriceInfo", "", StringComparison.Ordinal)));
        // Decided before Apply is pressed, as paying changes the balance it is judged by. Every
        // currency in the price must be covered for the purchase to be expected to succeed.
        bool affordable = prices.All(p => p.EnoughAvailable());
        yield return Press("ApplyButton");
        if (affordable)
        {
            // The wait watches money alone, so it counts on the engine's price having a money
            // part.
            yield return Until(() => db.Money.Value < money, "the engine upgrade paid for");
            // Exactly one level up is accepted: a car without saved upgrades goes from 0 to 1.
            if (EngineLevel() != level + 1) throw new JourneyFailure("after buying the engine's level " + (level + 1) + " the saved engine level is " + EngineLevel());
            Figure(string.Format(CultureInfo.InvariantCulture, "engine level {0} for {1}: money {2} -> {3}", level + 1, price, money, db.Money.Value));
            m_engineOwed = false;
            Picture("upgrade");
        }
        else
        {
            var notice = UIController.Instance.NoMoney;
            yield return Until(() => notice.gameObject.activeInHierarchy, "the not-enough-currency notice");
            Picture("upgrade-no-money");
            yield return PressIn("OK", notice.transform);
            // Both values are compared with the readings from before the press, so a refused
            // purchase that still took money or raised the level is caught.
            if (db.Money.Value != money || EngineLevel() != level)
                throw new JourneyFailure("an upgrade that could not be paid changed money " + money + " -> " + db.Money.Value + " or the engine level " + level + " -> " + EngineLevel());
            Figure(string.Format(CultureInfo.InvariantCulture, "engine level {0} costs {1}, money {2}: not enough, nothing spent (bought later)", level + 1, price, money));
            m_engineOwed = true;
            // Other currencies are left out because StepRewards compares this sum with the money
            // balance only.
            m_enginePrice = prices.OfType<MoneyPriceInfo>().Sum(p => Convert.ToInt32(p.GetValue(), CultureInfo.InvariantCulture));
        }
        yield return Press("CloseButton");
        yield return Until(() => GarageCommands.OpenAndIdle(GarageView.Instance), "the garage after upgrading");
    }

    // The store invites a player without a car to buy one a moment after it opens: OK, as a player would.
    private IEnumerator AnswerPurchaseInvite()
    {
        // Without a UI controller or the popup there is nothing to answer, and the step goes on
        // quietly.
        var invite = UIController.Instance != null ? UIController.Instance.PurchaseACar : null;
        if (invite == null) yield break;
        double start = CommandClock.Now;
        while (!invite.gameObject.activeInHierarchy && CommandClock.Now - start < CarStoreView.PurchaseACarDelay + 2f) yield return null;
        // An invitation that does not turn up within its delay plus two seconds is not a failure;
        // the purchase works the same without it.
        if (!invite.gameObject.activeInHierarchy) yield break;
        yield return PressIn("OK", invite.transform);
        Figure("the invitation to buy a car: OK");
    }

    // The car's money price in the car list.
    private static int CarPrice(string id)
    {
        // A car list that does not exist and a list without this id end in the same failure, so a
        // price is never silently taken as zero for an unknown car.
        var item = CustomItemList.Instance?.ItemsOf(CustomItemList.CarsStore).FirstOrDefault(c => c.Id == id)
                   ?? throw new JourneyFailure("the car list has no " + id);
        // Only money parts are added up, to match the money difference the purchase is checked
        // against.
        return item.Prices.OfType<MoneyPriceInfo>().Sum(p => Convert.ToInt32(p.GetValue(), CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Used for the report alone, so a closed view or an absent text gives "?" and does not fail
    /// the journey.
    /// </summary>
    private static string ChestTime() => JourneyPlayer.View<ChestsView>()?.FreeChestTimeText?.text ?? "?";

    /// <summary>
    /// The saved design of FirstCar, parsed anew from its JSON at each call, so callers see the
    /// latest save. It gives null when the car has no entry or an empty one.
    /// </summary>
    private static Modification SavedDesign()
        => Database.Instance.PurchasedModifications.TryGetValue(FirstCar, out var json) && !string.IsNullOrEmpty(json) ? Modification.FromJson(json) : null;

    /// <summary>
    /// "none" can't equal a colour text from Hex, so a design without a body colour fails the paint
    /// check.
    /// </summary>
    private static string BodyColour() => SavedDesign()?.Body is { } body ? Hex(body.Color) : "none";

    /// <summary>
    /// Colours are compared as text with eight bits per channel and no alpha: pure red is
    /// "#FF0000". Tiny differences between float channels therefore mostly vanish.
    /// </summary>
    private static string Hex(Color c) => "#" + ColorUtility.ToHtmlStringRGB(c);

    /// <summary>
    /// No saved design counts as level 0, which makes the first purchase a step from 0 to 1.
    /// </summary>
    private static int EngineLevel() => SavedDesign()?.Level("Engine") ?? 0;

    // The log file holds each line.
    private static void ExpectLogged(params string[] lines)
    {
        // Read once, so all the lines are looked for in the same text. Their order and number are
        // not checked.
        string text = ReadLog();
        foreach (var line in lines)
            if (!text.Contains(line, StringComparison.Ordinal)) throw new JourneyFailure("the log has no line \"" + line + "\"");
    }

    private static string ReadLog()
    {
        string path = Path.Combine(Application.persistentDataPath, "Logs", GameHost.LogFileName);
        // Sharing for reading and writing lets the log be opened while a writer still holds it; a
        // stricter share mode would make the open fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    // ---- 4: a campaign race from the main menu ----

    private IEnumerator StepCampaignRace()
    {
        var db = Database.Instance;
        // From the garage, its Menu button.
        if (JourneyPlayer.IsOpen<GarageView>()) yield return PressIn("CloseButton", JourneyPlayer.View<GarageView>().transform);
        yield return ToMenu();
        yield return Press("CampaignButton");
        yield return Showing<SingleplayerView>();
        yield return Press("RaceBtn");
        var list = JourneyPlayer.View<SingleplayerView>();
        yield return Until(() => list.SecondPanel.activeInHierarchy, "the race levels");
        yield return PressIn("01", list.ButtonsLayout);
        yield return Press("SelectBtn");
        yield return Showing<LevelInfoView>();
        Picture("level");
        yield return Press("StartBtn");
        // The balance before the race; the wait for rewards and the report on the result screen
        // both measure against it.
        int money = db.Money.Value;
        yield return DriveRace("Race 01", "Simple_00");
        yield return Showing<FinishBandView>(30f);
        Figure("the finish band");
        yield return Showing<FinishView>(30f);
        // Kept for the checks below, which hold the result screen against this race's
        // IsMissionSuccesful.
        var r = m_lastRace;
        // The ad takes the whole screen, so it is closed before the picture is taken and the
        // result buttons are pressed.
        yield return CloseInterstitial();
        Picture("result");
        var view = JourneyPlayer.View<FinishView>();
        // What the screen says, read from its texts: the place, the time, the rewards and their totals.
        Figure("result screen: " + ResultTexts(view));
        // After a win the money has to change. After a loss the second half is true at once, so
        // the step does not wait for rewards that may not come.
        yield return Until(() => db.Money.Value != money || !r.IsMissionSuccesful, "the race rewards");
        Figure(string.Format(CultureInfo.InvariantCulture, "money {0} -> {1}", money, db.Money.Value));
        // Next is offered after a win; every button of the screen closes it first, so after Upgrade there is no Next.
        bool next = view.ToNextBtn != null && view.ToNextBtn.isActiveAndEnabled && view.ToNextBtn.IsInteractable();
        // Checked both ways: a win without Next fails, and so does a loss with it.
        if (next != r.IsMissionSuccesful) throw new JourneyFailure("the result screen " + (next ? "offers" : "does not offer") + " Next after a " + (r.IsMissionSuccesful ? "win" : "loss"));
        Figure(next ? "Next offered" : "no Next after a loss");
        yield return Press("GoToGarageBtn");
        // From the result screen the view must open on its upgrades, so the paint side has to be
        // inactive as well.
        yield return Until(() => JourneyPlayer.View<ModificationView>() is { } m && m.UpgradeRoot.gameObject.activeInHierarchy
                                 && !m.CustomizeRoot.gameObject.activeInHierarchy && Settled(), "the modification screen's upgrades from the result screen", 60f);
        Picture("result-upgrade");
        yield return PressIn("CloseButton", JourneyPlayer.View<ModificationView>().transform);
        yield return Until(() => GarageCommands.OpenAndIdle(GarageView.Instance), "the garage from the modification screen");
        Figure("Upgrade: the modification screen on its upgrades, back: the garage");
        yield return PressIn("CloseButton", JourneyPlayer.View<GarageView>().transform);
        yield return ToMenu();
    }

    // After a race the game may show a full-screen ad; its Close comes after a countdown.
    private IEnumerator CloseInterstitial()
    {
        double start = CommandClock.Now;
        // Assigned in the loop's condition, which looks for an ad each frame for up to two
        // seconds; finding none is a normal outcome.
        HouseAdView ad = null;
        while ((ad = Object.FindObjectsOfType<HouseAdView>().FirstOrDefault()) == null && CommandClock.Now - start < 2f) yield return null;
        if (ad == null) yield break;
        // The ad may also vanish by itself during the countdown, which ends the wait as well; the
        // next line then leaves without a press.
        yield return Until(() => ad == null || ad.CloseOffered, "the ad's Close", 30f);
        if (ad == null) yield break;
        yield return PressIn("Close Button", ad.transform);
        // The variable is not assigned again, so this turns true only because the engine's objects
        // compare equal to null once destroyed.
        yield return Until(() => ad == null, "the ad closing");
        Figure("the ad after the race: Close");
    }

    // The result screen as a player reads it: the mission rows, the rewards with their reasons and totals, the standings.
    private static string ResultTexts(FinishView view)
    {
        // Gathers one line of the form "label value, rewards [...], total ..., standings ...".
        // Hidden rows and rows without the expected texts are left out rather than reported as
        // errors, so the line shows what is on the screen and does not judge it.
        var parts = new List<string>();
        if (view.InfosViewsRoot != null)
            foreach (Transform row in view.InfosViewsRoot)
                if (row.gameObject.activeSelf && row.GetComponent<Text>() is { } label && row.Find("v")?.GetComponent<Text>() is { } value)
                    parts.Add(label.text + " " + value.text.Trim());
        var rewards = new List<string>();
        if (view.RewardViewsRoot != null)
            foreach (Transform row in view.RewardViewsRoot)
                if (row.gameObject.activeSelf && row.GetComponent<RewardView>() is { } reward && row.Find("TextReason")?.GetComponent<Text>() is { } reason)
                    rewards.Add(reason.text + " " + reward.Text?.text);
        parts.Add("rewards [" + string.Join(", ", rewards) + "]");
        // Filters on the view and on its text, so a total that is switched off does not appear in
        // the report.
        var totals = view.TotalRewardViews.Where(t => t != null && t.isActiveAndEnabled && t.Text != null && t.Text.isActiveAndEnabled).Select(t => t.Text.text);
        parts.Add("total " + string.Join(" + ", totals));
        var standings = new List<string>();
        if (view.OrderViewsRoot != null)
            foreach (Transform row in view.OrderViewsRoot)
                if (row.gameObject.activeSelf && row.Find("o")?.GetComponent<Text>() is { } o && row.Find("n")?.GetComponent<Text>() is { } n)
                    standings.Add(o.text + " " + n.text);
        parts.Add("standings " + string.Join(", ", standings));
        return string.Join(", ", parts);
    }

    /// <summary>From a menu-bound press: the main menu, with the daily calendar claimed when it opens over it.</summary>
    private IEnumerator ToMenu()
    {
        // A new play day opens its reward in the menu's place a moment after the menu loads.
        yield return Until(() => (JourneyPlayer.IsOpen<MenuView>() || JourneyPlayer.IsOpen<DailyRewardsView>()) && Settled(), "the main menu", 60f);
        // The menu may be open first and the calendar only follow, so it gets three more seconds.
        // If it does not come, the day's reward is simply not on offer.
        double start = CommandClock.Now;
        while (!JourneyPlayer.IsOpen<DailyRewardsView>() && CommandClock.Now - start < 3f) yield return null;
        if (JourneyPlayer.IsOpen<DailyRewardsView>())
        {
            var db = Database.Instance;
            int money = db.Money.Value, days = db.PlayedDays.Count;
            Picture("daily");
            yield return Press("ClaimButton");
            yield return Until(() => !JourneyPlayer.IsOpen<DailyRewardsView>(), "the daily rewards closing");
            Figure(string.Format(CultureInfo.InvariantCulture, "daily reward claimed: money {0} -> {1}, played days {2} -> {3}", money, db.Money.Value, days, db.PlayedDays.Count));
            m_dailyClaimed = true;
        }
        // Waited for again, because the calendar may have stood in the menu's place until it was
        // claimed.
        yield return Showing<MenuView>();
        // The first menu shows a hint once, with its OK.
        if (JourneyPlayer.IsOpen<FirstOpenMenuView>())
        {
            yield return PressIn("CloseBtn", JourneyPlayer.View<FirstOpenMenuView>().transform);
            yield return Until(() => !JourneyPlayer.IsOpen<FirstOpenMenuView>(), "the menu hint closing");
            Figure("menu hint: OK");
        }
    }

    /// <summary>
    /// Set only in ToMenu, when a claim went through. StepRewards fails without it, so a ToMenu
    /// call that meets the calendar has to come first.
    /// </summary>
    private bool m_dailyClaimed;

    // ---- 5: missions, gifts, the chest, the daily reward ----

    private IEnumerator StepRewards()
    {
        var db = Database.Instance;
        // Missions: every row that can be collected, scrolled to and collected.
        yield return Press("MissionsButton");
        yield return Showing<MissionsView>();
        var missions = JourneyPlayer.View<MissionsView>();
        Picture("missions");
        var controller = MissionController.Instance;
        int collected = 0;
        // Walks a copy, since the loop waits for many frames while missions are collected and a
        // change to the list during that time would break the enumeration.
        foreach (var row in missions._missions.ToArray())
        {
            // Rows may have gone since the copy was made; those, empty rows and rows with nothing
            // to take are passed over.
            if (row == null || row.Current == null || row.Collectable == null || !row.Collectable.activeSelf || !row.TakeButton.interactable) continue;
            // Held apart from the row, so the wait below stays on this mission even if the row
            // shows another one after the collecting.
            var mission = row.Current;
            int money = db.Money.Value, gold = db.Gold.Value;
            // A coroutine can't return a value, so ScrollTo reports through the callback; it does
            // so on success and on giving up.
            bool reached = false;
            yield return m_player.ScrollTo(row.TakeButton, row.GetComponentInParent<ScrollRect>(), r => reached = r);
            if (!reached) throw new JourneyFailure("the mission " + mission.Key + " could not be scrolled into reach");
            // Clicked by reference and not by name, so it is this row's button that gets the
            // press.
            yield return m_player.Click(row.TakeButton);
            yield return Until(() => controller.IsColleceted(mission), "the mission " + mission.Key + " collected");
            Figure(string.Format(CultureInfo.InvariantCulture, "mission {0} collected: money {1} -> {2}, gold {3} -> {4}", mission.Key, money, db.Money.Value, gold, db.Gold.Value));
            collected++;
        }
        if (collected == 0) Figure("missions: none to collect");
        yield return PressIn("Close", missions.transform);
        yield return Until(() => !JourneyPlayer.IsOpen<MissionsView>(), "the missions closing");

        // Gifts: rating the game gives its gift once the review has been asked for.
        yield return Press("GiftsButton");
        yield return Showing<GiftsView>();
        Picture("gifts");
        // A gift without an entry and one stored as false both count as not yet taken.
        if (!db.FreeGifts.TryGetValue("like", out bool liked) || !liked)
        {
            int gold = db.Gold.Value;
            yield return Press("like");
            yield return Until(() => db.FreeGifts.TryGetValue("like", out bool given) && given, "the gift for rating the game");
            Figure(string.Format(CultureInfo.InvariantCulture, "gift 'Rate the game': gold {0} -> {1}", gold, db.Gold.Value));
        }
        // The pages' gifts pay money: visited one by one while the engine the garage could not sell is still out of reach.
        foreach (var (id, label) in GiftsView.Gifts)
        {
            // Looked at before each gift, so no more are taken than needed: at a price of 3000 and
            // with 2000 in hand, two gifts of 500 are visited and the third is not. With no engine
            // owed the loop ends at once.
            if (!m_engineOwed || db.Money.Value >= m_enginePrice) break;
            // The && binds first: skipped are "like", handled above, and any gift already marked
            // as given.
            if (id == "like" || db.FreeGifts.TryGetValue(id, out bool had) && had) continue;
            int money = db.Money.Value;
            yield return Press(id);
            yield return Until(() => db.FreeGifts.TryGetValue(id, out bool given) && given, "the gift '" + label + "'");
            Figure(string.Format(CultureInfo.InvariantCulture, "gift '{0}': money {1} -> {2}", label, money, db.Money.Value));
        }
        yield return PressIn("CloseBtn", JourneyPlayer.View<GiftsView>().transform);
        yield return Until(() => !JourneyPlayer.IsOpen<GiftsView>(), "the gifts closing");

        // The chest icon of the currency bar: the free chest.
        yield return Press("ChestsButton");
        yield return Showing<ChestsView>();
        int beforeChest = db.Money.Value;
        // The time of the last opening serves as the proof: it must change, while the money gained
        // is only reported.
        var opened = db.LastFreeChestOpen.Value;
        yield return Press("FreeChestButton");
        yield return Until(() => db.LastFreeChestOpen.Value != opened, "the free chest opened");
        yield return Frames(2); // the countdown shows from the next frame
        Picture("chest");
        Figure(string.Format(CultureInfo.InvariantCulture, "free chest: money {0} -> {1}, next in {2}", beforeChest, db.Money.Value,
            ChestTime()));
        yield return PressIn("CloseButton", JourneyPlayer.View<ChestsView>().transform);
        yield return Until(() => !JourneyPlayer.IsOpen<ChestsView>(), "the chests closing");

        // The daily reward opened over the first menu and was claimed there; it does not come again today.
        if (!m_dailyClaimed) throw new JourneyFailure("no daily reward was offered on the first menu of a new player");
        // ToMenu claimed the calendar earlier today, so seeing it open again here means the claim
        // did not hold.
        if (JourneyPlayer.IsOpen<DailyRewardsView>()) throw new JourneyFailure("the daily reward is offered again after it was claimed today");
        Figure("daily reward: claimed on the first menu");

        // The engine the money did not reach in the garage.
        if (m_engineOwed)
        {
            yield return Press("GarageButton");
            yield return Until(() => GarageCommands.OpenAndIdle(GarageView.Instance), "the garage");
            // The second try reads price and balance afresh and clears m_engineOwed when the
            // purchase goes through.
            yield return UpgradeEngine();
            yield return PressIn("CloseButton", JourneyPlayer.View<GarageView>().transform);
            // Back to the main menu, so the step ends where it began whether or not the garage was
            // visited.
            yield return ToMenu();
        }
    }

    // ---- 7: options ----

    private IEnumerator StepOptions()
    {
        var db = Database.Instance;
        yield return Press("OptionsButton");
        yield return Showing<OptionsView>();
        var options = JourneyPlayer.View<OptionsView>();

        // Graphics quality: Low, or High when it is Low already.
        int quality = db.QualityLevel.Value, newQuality = quality == 0 ? 2 : 0;
        yield return Press("OpenGraphicSettButton");
        yield return Until(() => options.GraphicSettingsDialog.gameObject.activeInHierarchy, "the graphics settings");
        // The button's name is built from the level: from 0 it presses "Quality_2", from 1 or 2
        // "Quality_0". The target thus differs from the current level, and the wait below can't
        // pass without a change.
        yield return PressIn("Quality_" + newQuality, options.GraphicSettingsDialog.transform);
        yield return Until(() => db.QualityLevel.Value == newQuality, "the graphics quality " + newQuality);
        Picture("graphics");
        // Both settings dialogs have a "Back" button, so the search stays inside the one being
        // closed.
        yield return PressIn("Back", options.GraphicSettingsDialog.transform);
        yield return Until(() => !options.GraphicSettingsDialog.gameObject.activeInHierarchy, "the graphics settings closing");

        // The speed unit: the other one.
        int unit = db.UniteType.Value, newUnit = unit == 0 ? 1 : 0;
        yield return Press("OpenControllerSettButton");
        yield return Until(() => options.ControllerSettingsDialog.gameObject.activeInHierarchy, "the control settings");
        yield return PressIn("Units_" + newUnit, options.ControllerSettingsDialog.transform);
        // Waits for the saved value and not for the button's look. Quality and unit are both among
        // KeptKeys, so the second start looks for the values chosen here.
        yield return Until(() => db.UniteType.Value == newUnit, "the speed unit " + newUnit);
        yield return PressIn("Back", options.ControllerSettingsDialog.transform);
        yield return Until(() => !options.ControllerSettingsDialog.gameObject.activeInHierarchy, "the control settings closing");

        yield return PressIn("CloseButton", options.transform);
        yield return Until(() => !JourneyPlayer.IsOpen<OptionsView>(), "the options closing");
        yield return Showing<MenuView>();
        // The old values come from before the presses, the new ones from the save. The
        // chosen-by-hand flag is only reported here, not checked.
        Figure(string.Format(CultureInfo.InvariantCulture, "graphics quality {0} -> {1} (chosen by hand: {2}), speed unit {3} -> {4}",
            quality, db.QualityLevel.Value, db.QualityManuallyChanged.Value, unit == 0 ? "km/h" : "mph", db.UniteType.Value == 0 ? "km/h" : "mph"));
    }
}
