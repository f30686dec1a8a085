/*
 * Checks that the join and leave popups tolerate having no instance, and that reopening an open
 * join popup restarts its display time.
 */
namespace NightCourier.Game.Tests.Multiplayer;

public class PlayerPopupTests : MultiplayerTestBase
{
    [Fact]
    public void Showing_without_a_popup_does_nothing()
    {
        PlayerJoinPopup.Show("Ada", "");
        PlayerLeftPopup.Show("Ada", "");
        Assert.Null(PlayerJoinPopup.Instance);
    }

    [Fact]
    public void A_second_opening_restarts_the_full_four_seconds_even_while_paused()
    {
        var go = new GameObject("JoinPopup");
        go.AddComponent<CanvasGroup>();
        var popup = go.AddComponent<PlayerJoinPopup>();
        popup.nickname = new GameObject("Nick").AddComponent<Text>();
        popup.carName = new GameObject("Car").AddComponent<Text>();
        go.SetActive(false);
        Time.timeScale = 0f;

        PlayerJoinPopup.Show("Ada", "");
        Assert.True(popup.IsOpen);
        RunSeconds(2.0);
        Assert.Equal(1f, go.GetComponent<CanvasGroup>().alpha, 3);

        PlayerJoinPopup.Show("Bea", "");
        Assert.Equal("Bea", popup.nickname.text);
        Assert.Equal("", popup.carName.text);
        // By now 5.9 s have passed since the first opening, beyond its own four seconds, yet only
        // 3.9 s since the second. Another 0.2 s makes 4.1 s and closes it, with the time scale
        // still at zero.
        RunSeconds(3.9);
        Assert.True(popup.IsOpen);
        RunSeconds(0.2);
        Assert.False(popup.IsOpen);
    }
}
