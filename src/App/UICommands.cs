using System.Collections;
using System.Globalization;
using Korvel;
using NightCourier.Platform.Networking;

namespace NightCourier.App;

/// <summary>
/// Automation of the menus and popups, each acting once start-up has settled: "ui-menu", "ui-options
/// [graphics | controls | account]", "ui-pause", "ui-photo", "photo-shot", "ui-profile", "ui-terms",
/// "ui-update", "ui-firstopen", "ui-firstmenu", "ui-scenario N", "ui-sync". Pause, photo mode and the
/// first-gameplay view first start a free ride in the city when no map is loaded (with the first catalogue
/// car lent when none is owned, as the level commands do). Each is done once its screen is open.
/// </summary>
public static class UICommands
{
    /// <summary>Seconds a command may take to reach its screen (a free ride first loads the city).</summary>
    public const float OpenSeconds = 90f;

    public static void Register()
    {
        AfterStartUp("ui-menu", _ => OpenMenu());
        AfterStartUp("ui-options", OpenOptions);
        AppCommands.Add("ui-pause", _ => OnMap("ui-pause", () => PauseView.Instance.Open(), () => PauseView.Instance), () => GameController.Instance != null);
        AppCommands.Add("ui-photo", _ => OnMap("ui-photo", () => PhotoView.Instance.Open(), () => PhotoView.Instance), () => GameController.Instance != null);
        AfterStartUp("photo-shot", _ => TakeShot());
        AfterStartUp("ui-profile", _ => Open(ProfileView.Instance));
        AppCommands.Add("ui-terms", _ => Open(PrivacyPolicyView.Instance), StartedUp);
        AfterStartUp("ui-update", _ => Open(UpdateAvailableView.Instance));
        // A first run's first map has opened the view already: that one is shown, no second is made.
        AppCommands.Add("ui-firstopen", _ => OnMap("ui-firstopen", () =>
        {
            if (FirstOpenGameView.Instance == null || !FirstOpenGameView.Instance.IsOpen)
                UIController.InstantiateAsync<FirstOpenGameView>(true).Catch(e => Debug.LogException(e));
        }, () => FirstOpenGameView.Instance), () => GameController.Instance != null);
        AfterStartUp("ui-firstmenu", _ => CommandWork.Run("ui-firstmenu", OpenFirstMenuSteps()));
        AfterStartUp("ui-scenario", OpenScenario);
        AfterStartUp("ui-sync", _ =>
        {
            var sync = SyncIndicator.Instance;
            if (sync == null) return OfflineLevelStart.Outcome(false);
            float start = Time.realtimeSinceStartup;
            // A progress that fills over the overlay's ten seconds.
            sync.Open(() => Mathf.Clamp01((Time.realtimeSinceStartup - start) / 10f), 10f);
            return Promise.Resolved();
        });
    }

    // Acts once start-up has settled in its first destination (the terms of a first run accepted).
    private static void AfterStartUp(string name, Func<string, IPromise> act)
        => AppCommands.Add(name, argument => OfflineLevelStart.WhenSettled(name, () => act(argument)), StartedUp);

    /// <summary>The game controller has started up and no scene load or busy overlay is in the way.</summary>
    private static bool StartedUp() => GameController.Instance != null && AddressableSceneSystem.HasInstance && !AddressableSceneSystem.Instance.IsBusy
        && UIController.Instance != null;

    private static IPromise Open(IUIView view)
    {
        if (view == null) return OfflineLevelStart.Outcome(false);
        view.Open();
        return Promise.Resolved();
    }

    /// <summary>Loads the menu scene and opens the menu, whatever the player owns; done once the menu is open.</summary>
    private static IPromise OpenMenu() => CommandWork.Run("ui-menu", OpenMenuSteps());

    public static IEnumerator OpenMenuSteps()
    {
        yield return CommandWork.Await(AddressableSceneSystem.Instance.Load(GameController.MenuSceneKey, true, true, null, true, true), "the menu scene", OpenSeconds);
        MenuView.Instance?.Open();
        yield return CommandWork.Until(() => IsOpen(MenuView.Instance), "the menu did not open", OpenSeconds);
    }

    /// <summary>The first-menu hint lives on the menu: the menu opens first, then the hint over it.</summary>
    private static IEnumerator OpenFirstMenuSteps()
    {
        if (!IsOpen(MenuView.Instance)) yield return OpenMenuSteps();
        FirstOpenMenuView.Instance?.Open();
        yield return CommandWork.Until(() => IsOpen(FirstOpenMenuView.Instance), "the first-menu hint did not open", OpenSeconds);
    }

    private static bool IsOpen(IUIView view) => view != null && view.IsOpen;

    private static IPromise OpenOptions(string dialog)
    {
        OptionsView.Dialog? which = dialog switch
        {
            null => null,
            "graphics" => OptionsView.Dialog.Graphics,
            "controls" => OptionsView.Dialog.Controls,
            "account" => OptionsView.Dialog.Account,
            _ => (OptionsView.Dialog?)(-1),
        };
        if (which == (OptionsView.Dialog)(-1))
        {
            Debug.LogError("ui-options: say graphics, controls or account, not " + dialog);
            return Promise.Rejected(new CommandFailedException());
        }
        return UIController.InstantiateAsync<OptionsView>(true).Then(view =>
        {
            if (which.HasValue) view.ShowDialog(which.Value);
        });
    }

    private static IPromise OpenScenario(string argument)
    {
        if (!int.TryParse(argument, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) || index < 0)
        {
            Debug.LogError("ui-scenario: give a scenario number, not '" + argument + "'");
            return OfflineLevelStart.Outcome(false);
        }
        var page = ScenarioView.Instance;
        if (page == null) return OfflineLevelStart.Outcome(false);
        page.Open(index);
        return Promise.Resolved();
    }

    /// <summary>
    /// Runs <paramref name="action"/> on a loaded map once start-up has settled; without a map first starts a free
    /// ride in the city as the level commands do. Done once <paramref name="view"/> is open.
    /// </summary>
    private static IPromise OnMap(string tag, Action action, Func<IUIView> view) => CommandWork.Run(tag, OnMapSteps(tag, action, view));

    private static IEnumerator OnMapSteps(string tag, Action action, Func<IUIView> view)
    {
        if (GameController.CurrentLevel == null)
        {
            Debug.Log("No map is loaded: starting a free ride in the city first");
            yield return OfflineLevelStart.StartAndSetUp(new LevelFreeRide { Map = Map.City, Index = 0, Traffic = Traffic.LOW }, tag, OpenSeconds);
        }
        yield return CommandWork.Until(() => !AddressableSceneSystem.Instance.IsBusy && RealtimeNetwork.IsMessageQueueRunning && !WaitingView.IsShowing,
            tag + ": the map was not ready", OpenSeconds);
        action();
        yield return CommandWork.Until(() => IsOpen(view()), tag + ": the screen did not open", OpenSeconds);
    }

    /// <summary>Opens photo mode when needed and takes a picture; done once the picture is saved.</summary>
    private static IPromise TakeShot()
    {
        var photo = PhotoView.Instance;
        if (photo == null) return Promise.Rejected(new InvalidOperationException("there is no photo mode"));
        if (!photo.IsOpen) photo.Open();
        string before = PhotoView.LastShotPath;
        photo.TakeShot();
        return CommandWork.Run("photo-shot", ShotSaved(before));
    }

    // The shot is taken within a few frames of drawing, or never (a headless run draws nothing).
    private static IEnumerator ShotSaved(string before)
    {
        for (int i = 0; i < PhotoView.CaptureWaitFrames + 3 && PhotoView.LastShotPath == before; i++) yield return null;
        if (PhotoView.LastShotPath == before)
            throw new InvalidOperationException("no picture was saved" + (Engine.Headless ? ": a headless run draws nothing" : ""));
    }
}
