/*
 * Runs FinishDemo.Run in a started game and follows its result from the finish band to the result
 * screen. The test accepts the terms and adds a car, waits for start-up, notes the balances, and
 * then checks record and payment while the band is still open. After the band's time has passed it
 * reads the rows and buttons of FinishView, and finally the balance again.
 */
using Korvel;
using NightCourier.Game.Tests.persistence;
using NightCourier.Platform.Networking;

namespace NightCourier.Game.Tests.Game;

/// <summary>The developer command "finish-demo" in a started game: a won race completed as a finished race is.</summary>
public class FinishDemoTests : GameScenesTestBase
{
    public FinishDemoTests()
    {
        // The template must be registered before the result screen opens. A reward counts as
        // loaded, the state in which the double-rewards button is expected to be active.
        Resources.RegisterTemplate(FinishView.TemplatePath, FinishViewTemplate.Build);
        RewardScreens.IsRewardLoaded = () => true;
    }

    private void Until(Func<bool> condition, string what)
    {
        // StepUntil may give up, so the condition is evaluated once more to turn a timeout into a
        // named failure; it should therefore have no side effects.
        StepUntil(condition);
        Assert.True(condition(), "timed out waiting for " + what);
    }

    [Fact]
    public void The_demo_shows_the_band_records_the_win_pays_and_opens_the_result_screen()
    {
        StartControllers();
        Database.Instance.TermsAccepted2.Value = true;
        Database.Instance.PurchasedCars.Add("Sedan01");
        Until(() => GameController.InitializationStarted, "the game's start-up");
        // Taken after start-up and before the demo, so the later sums measure the demo's payment
        // alone.
        int money = Database.Instance.Money.Value, tickets = Database.Instance.Ticket.Value;
        var rewards = LevelList.GetLevelSimple(0).GetDetails().Rewards;
        int levelMoney = rewards.OfType<MoneyRewardInfo>().Sum(r => r.value);

        FinishDemo.Run();
        Assert.True(RealtimeNetwork.OfflineMode);
        Assert.True(FinishBandView.Instance.IsOpen);
        Assert.True(FinishBandView.Instance.SuccessP.activeSelf);
        Assert.True(Database.Instance.PassedLevels.ContainsKey(FinishDemo.LevelId));
        Assert.Contains("Simple_01", Database.Instance.Level);
        // Checked while the band is open, so payment belongs to the record. With level money of
        // 500, the balance must rise by 1500 and the tickets by one.
        Assert.Equal((money + levelMoney + 1000, tickets + 1), (Database.Instance.Money.Value, Database.Instance.Ticket.Value));

        RunSeconds(FinishBandView.ShowSeconds + 0.2);
        Assert.False(FinishBandView.Instance.IsOpen);
        Until(() => FinishView.Instance != null && FinishView.Instance.IsOpen, "the result screen");
        var view = FinishView.Instance;
        // Rows without a TextReason child give null and are dropped, so Last is the last row that
        // carries a reason.
        var reasons = Enumerable.Range(0, view.RewardViewsRoot.childCount).Select(i => view.RewardViewsRoot.GetChild(i))
            .Select(t => t.Find("TextReason")?.GetComponent<Text>()?.text).Where(t => t != null).ToArray();
        Assert.Contains("Mission", reasons);
        Assert.Equal("Newer Crashed", reasons.Last());
        Assert.Equal(new MoneyRewardInfo(levelMoney + 1000), view.TotalRewardViews[0].Current);
        Assert.Equal("1.", view.OrderViewsRoot.GetChild(0).Find("o").GetComponent<Text>().text);
        Assert.True(view.ToNextBtn.gameObject.activeSelf);
        Assert.True(view.DoubleRewardsBtn.gameObject.activeSelf);
        Assert.False(view.RestartBtn.gameObject.activeSelf);
        // The screen only shows what was paid with the record.
        Assert.Equal(money + levelMoney + 1000, Database.Instance.Money.Value);
    }
}
