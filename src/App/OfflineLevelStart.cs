using System.Collections;
using Korvel;
using NightCourier.Platform.Networking;

namespace NightCourier.App;

/// <summary>
/// How the automation starts a level as a player would: once start-up has settled (terms accepted, no scene
/// loading for a while, a first run's scenario included), offline, through the game's normal start operation,
/// with the first car of the car catalogue as the specific car when the player owns none.
/// </summary>
public static class OfflineLevelStart
{
    /// <summary>Seconds on the automation's clock without a scene load after which start-up counts as settled (120 frames headless).</summary>
    public const double SettleSeconds = 2.0;

    /// <summary>
    /// One frame of waiting for start-up; true once it has settled. Accepts the terms when they show.
    /// <paramref name="quietSince"/> is the caller's: negative to begin with.
    /// </summary>
    public static bool Settled(ref double quietSince)
    {
        var terms = PrivacyPolicyView.Instance;
        if (terms != null && terms.IsOpen && terms.acceptButton != null)
        {
            terms.acceptButton.onClick.Invoke();
            quietSince = -1;
            return false;
        }
        if (!GameController.InitializationStarted || AddressableSceneSystem.Instance.IsBusy || !RealtimeNetwork.IsMessageQueueRunning)
        {
            quietSince = -1;
            return false;
        }
        // The first quiet frame counts as one frame of quiet.
        if (quietSince < 0) quietSince = CommandClock.Now - 1.0 / 60.0;
        return CommandClock.Now - quietSince >= SettleSeconds - 1e-9;
    }

    /// <summary>
    /// The first map a player enters asks for the controls, HUD size, unit and gearbox: answered with what is set
    /// now (so settings given before the command hold), each step's Select pressed as a player would.
    /// </summary>
    public static bool AnswerFirstOpenChoices(string tag)
    {
        var first = FirstOpenGameView.Instance;
        if (first == null || !first.IsOpen) return false;
        var db = Database.Instance;
        Answer(first.TGCtrl, db.ControllerType.Value, first.SelectCtrl);
        Answer(first.TGSize, db.UISizeValue.Value, first.SelectSize);
        Answer(first.TGUnite, db.UniteType.Value, first.SelectUnite);
        Answer(first.TGTrans, db.TransmissionType.Value, first.SelectTrans);
        Debug.Log(tag + ": the first-open choices are answered with the current settings");
        return true;
    }

    private static void Answer(ToggleGroup group, int index, Button select)
    {
        if (group != null && index >= 0 && index < group.transform.childCount && group.transform.GetChild(index).GetComponent<Toggle>() is { } toggle)
            toggle.isOn = true;
        if (select != null && select.gameObject.activeInHierarchy) select.onClick.Invoke();
    }

    /// <summary>The car to race when the player owns none: the first catalogue car that has a template; none when a car is owned.</summary>
    public static string CarWhenNoneOwned(string tag)
    {
        var db = Database.Instance;
        if (!string.IsNullOrEmpty(db.CurrentCar.Value) || db.PurchasedCars.Count > 0) return null;
        string id = CustomItemList.Instance?.ItemsOf(CustomItemList.CarsStore).Select(c => c.Id).FirstOrDefault(HasTemplate);
        Debug.Log(tag + ": no car owned, racing " + id);
        return id;
    }

    // Until the car catalogue registers every car, only cars with a template can race.
    private static bool HasTemplate(string id)
    {
        RaceCarTemplates.RegisterStandIn();
        return Resources.HasTemplate(RaceController.CarPathPrefix + id);
    }

    /// <summary>
    /// The race set-up of <paramref name="level"/> has ended (a race offers Ready, a free ride runs) with the own car
    /// spawned, and no scene is loading.
    /// </summary>
    public static bool IsSetUp(ILevel level, out RaceController race)
    {
        race = RaceController.Instance;
        if (race == null || race.MyCar == null || race.CurrentRaceInitInfo?.Level?.ToString() != level.ToString()) return false;
        bool ended = level is LevelFreeRide ? race.CurrentRaceState is RaceState.Ready or RaceState.FreeRide : race.ReadyOffered;
        return ended && !AddressableSceneSystem.Instance.IsBusy && RealtimeNetwork.IsMessageQueueRunning;
    }

    /// <summary>
    /// The work of a command that acts once start-up has settled in its first destination (on a first run the
    /// terms are accepted, as the other commands do): <paramref name="act"/> runs then, and the work ends when its
    /// promise settles. A developer scene that must show <paramref name="alone"/> also has the first drive's
    /// questions answered and the first run's room left, so nothing of the game flow covers or replaces it.
    /// </summary>
    public static IPromise WhenSettled(string tag, Func<IPromise> act, bool alone = false) => CommandWork.Run(tag, SettleThen(tag, act, alone));

    private static IEnumerator SettleThen(string tag, Func<IPromise> act, bool alone)
    {
        double quiet = -1;
        yield return CommandWork.Until(() => Settled(ref quiet), tag + ": start-up did not settle", UICommands.OpenSeconds);
        if (alone)
        {
            AnswerFirstOpenChoices(tag);
            if (RealtimeNetwork.InRoom && NetworkController.Instance != null)
                yield return CommandWork.Await(NetworkController.Instance.LeaveRoom(0.1f), tag + ": leaving the room", UICommands.OpenSeconds);
        }
        yield return CommandWork.Await(act(), tag, float.PositiveInfinity);
    }

    /// <summary>A command's outcome as the promise of its work: done, or failed (it has said why).</summary>
    public static IPromise Outcome(bool ok) => ok ? Promise.Resolved() : Promise.Rejected(new CommandFailedException());

    /// <summary>
    /// The steps of a command that plays <paramref name="level"/> as a player would start it: start-up settles
    /// (the terms accepted), the level starts offline, and the steps end once its race set-up is done.
    /// </summary>
    public static IEnumerator StartAndSetUp(ILevel level, string tag, float seconds)
    {
        double quiet = -1;
        yield return CommandWork.Until(() => Settled(ref quiet), tag + ": start-up did not settle", seconds);
        if (!Start(level, tag)) throw new InvalidOperationException(level + " is of no kind a level can start as");
        yield return CommandWork.Until(() => IsSetUp(level, out _), tag + ": " + level + " was not set up", seconds);
    }

    /// <summary>Starts the level offline through the game's start operation; false for a level of no known kind.</summary>
    public static bool Start(ILevel level, string tag)
    {
        if (!RealtimeNetwork.InRoom && !RealtimeNetwork.OfflineMode) RealtimeNetwork.OfflineMode = true;
        string specific = CarWhenNoneOwned(tag);
        var game = GameController.Instance;
        switch (level)
        {
            case LevelSimple simple:
                game.TryStartLevel(simple, specific);
                return true;
            case LevelScenario scenario:
                game.TryStartScenario(specific == null || scenario.SpecificCar != null
                    ? scenario
                    : new LevelScenario { ScenarioIndex = scenario.ScenarioIndex, SpecificCar = specific });
                return true;
            case LevelFreeRide free:
                game.TryStartFreeRide(free);
                // Free ride takes no specific car from its start; without an owned car the room is told which one.
                if (specific != null && RealtimeNetwork.CurrentRoom is { } room) room.SetCustomProperties(new PropertyTable { ["SpecificCar"] = specific });
                return true;
            default:
                return false;
        }
    }
}
