/*
 * Plays the game's own scenes from the menu or a HUD command up to the point where the right HUD
 * is open. Seed starts the game with or without an owned car, and Until then pumps it until a
 * condition holds or the time runs out. One test goes through first race, restart and free ride in
 * a single session; the other lets HudLevelRun drive a whole first run. Dispose removes the
 * current run and the static HUD source before the base class cleans up.
 */
using Korvel;
using NightCourier.App;
using NightCourier.Game.Tests.persistence;
using NightCourier.Platform.Networking;

namespace NightCourier.Game.Tests.Game;

/// <summary>The race set-up opening the race and free-ride HUDs, and the commands that play a level up to its HUD, over the game's own scenes.</summary>
public class RaceHudSetUpTests : GameScenesTestBase
{
    public override void Dispose()
    {
        if (HudLevelRun.Current != null) Object.Destroy(HudLevelRun.Current.gameObject);
        GameRaceView.Source = null;
        base.Dispose();
    }

    // A race runs for several seconds of game time over a loaded map: bounded by wall time, as the loads run on workers.
    private static void Until(Func<bool> condition, string what, double seconds = 60) => UntilWithin(condition, what, seconds);

    /// <summary>
    /// Passing null starts a player who owns no car, which makes a HUD command find one to race
    /// with.
    /// </summary>
    private void Seed(bool carOwned) => StartAsReturningPlayer(carOwned ? "Sedan01" : null);

    [Fact]
    public void Each_set_up_opens_the_hud_of_its_mode_and_a_new_race_starts_the_counters_over()
    {
        Seed(carOwned: true);
        Until(() => MenuView.Instance != null && MenuView.Instance.IsOpen, "the main menu");
        var game = GameController.Instance;
        var timeAttack = LevelList.GetLevelSimple(45);
        game.TryStartLevel(timeAttack, null);
        // Waiting on the number of set-ups tells a restart on the same map from the first set-up,
        // as the views look the same in both.
        Until(() => SetUps() == 1, "the first set-up");
        var race = GameRaceView.Instance;
        var free = GameFreeRideView.Instance;
        Assert.Same(RaceController.Instance, GameRaceView.Source);
        Assert.True(race.IsOpen);
        Assert.False(free.IsOpen);
        Assert.True(race.ReadyButton.gameObject.activeInHierarchy);

        // What the first race left behind, then a restart on the loaded map.
        race.lastLeftTime = 5f;
        race.lastHitCount = 2f;
        race.lastCheckpointIndex = 3f;
        game.TryStartLevel(timeAttack, null);
        Until(() => SetUps() == 2, "the restart");
        // The reset values lie outside real readings: a count or index of 0 differs from -1, so
        // even the first one is seen as a change.
        Assert.Equal(float.MaxValue, race.lastLeftTime);
        Assert.Equal(-1f, race.lastHitCount);
        Assert.Equal(-1f, race.lastCheckpointIndex);

        game.ContinueAsFreeRide(new LevelFreeRide { Map = Map.City, Traffic = Traffic.LOW });
        Until(() => SetUps() == 3, "free ride");
        Assert.True(free.IsOpen);
        Assert.False(race.IsOpen);
        Assert.Equal("", race.Countdown.CountdownText.text);
    }

    [Theory]
    [InlineData("hud-race", false)]
    [InlineData("hud-tutorial", false)]
    [InlineData("hud-freeride", true)]
    public void A_hud_command_plays_its_level_from_a_first_run_up_to_its_hud(string command, bool freeRide)
    {
        Seed(carOwned: false);
        var level = HudLevelRun.Commands.Single(c => c.command == command).level();
        var run = HudLevelRun.Begin(command, level);
        // The wait also ends on a stage after Arrived, which the next assert then rejects at once
        // instead of letting the 120 seconds run out.
        Until(() => run.Now >= HudLevelRun.Stage.Arrived, command + " to arrive", 120);
        Assert.Equal(HudLevelRun.Stage.Arrived, run.Now);

        var race = RaceController.Instance;
        // Levels are compared by their text, since the race may hold another object for the same
        // level.
        Assert.Equal(level.ToString(), race.CurrentRaceInitInfo.Level.ToString());
        Assert.Equal(1, Count(LogType.Log, command + ": the first-open choices are answered"));
        Assert.Equal(1, Count(LogType.Log, command + ": no car owned, racing "));
        if (freeRide)
        {
            // A free ride has no ready phase or race start to check. It has arrived when the car
            // stands in a garage area and the garage button shows.
            Assert.True(GameFreeRideView.Instance.InteractGoToGarageButton.gameObject.activeInHierarchy);
            Assert.True(GameFreeRideView.Instance.currentArea.OpenGarage);
            return;
        }
        Assert.Equal(1, Count(LogType.Log, command + ": Ready"));
        Assert.Equal(RaceState.Started, race.CurrentRaceState);
        Assert.Equal(RaceState.Started, race.MyCar.CurrentState);
        Assert.False(GameRaceView.Instance.ReadyButton.gameObject.activeInHierarchy);
    }
}
