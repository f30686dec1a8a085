using System.Globalization;
using Korvel;
using NightCourier.Platform.Networking;

namespace NightCourier.App;

/// <summary>
/// Automation of the menus and popups, each acting once start-up has settled: "ui-menu", "ui-options
/// [graphics | controls | account]", "ui-pause", "ui-photo", "photo-shot", "ui-profile", "ui-terms",
/// "ui-update", "ui-firstopen", "ui-firstmenu", "ui-scenario N", "ui-sync". Pause and photo mode first
/// start a free ride in the city when no map is loaded.
/// </summary>
public static class UICommands
{
    public static void Register()
    {
        AppCommands.Add("ui-menu", _ => OpenMenu(), Settled);
        AppCommands.Add("ui-options", OpenOptions, Settled);
        AppCommands.Add("ui-pause", _ => OnMap(() => PauseView.Instance.Open()), Settled);
        AppCommands.Add("ui-photo", _ => OnMap(() => PhotoView.Instance.Open()), Settled);
        AppCommands.Add("photo-shot", _ => TakeShot(), Settled);
        AppCommands.Add("ui-profile", _ => Open(ProfileView.Instance), Settled);
        AppCommands.Add("ui-terms", _ => Open(PrivacyPolicyView.Instance), StartedUp);
        AppCommands.Add("ui-update", _ => Open(UpdateAvailableView.Instance), Settled);
        AppCommands.Add("ui-firstopen", _ => OnMap(() => UIController.InstantiateAsync<FirstOpenGameView>(true).Catch(e => Debug.LogException(e))), Settled);
        AppCommands.Add("ui-firstmenu", _ => Open(FirstOpenMenuView.Instance), Settled);
        AppCommands.Add("ui-scenario", OpenScenario, Settled);
        AppCommands.Add("ui-sync", _ =>
        {
            var sync = SyncIndicator.Instance;
            if (sync == null) return false;
            float start = Time.realtimeSinceStartup;
            // A progress that fills over the overlay's ten seconds.
            sync.Open(() => Mathf.Clamp01((Time.realtimeSinceStartup - start) / 10f), 10f);
            return true;
        }, Settled);
    }

    /// <summary>The game controller has started up and no scene load or busy overlay is in the way.</summary>
    private static bool StartedUp() => GameController.Instance != null && AddressableSceneSystem.HasInstance && !AddressableSceneSystem.Instance.IsBusy
        && UIController.Instance != null;

    private static bool Settled() => StartedUp() && GameController.InitializationStarted && !WaitingView.IsShowing;

    private static bool Open(IUIView view)
    {
        if (view == null) return false;
        view.Open();
        return true;
    }

    /// <summary>Loads the menu scene and opens the menu, whatever the player owns.</summary>
    private static bool OpenMenu()
    {
        AddressableSceneSystem.Instance.Load(GameController.MenuSceneKey, true, true, null, true, true)
            .Then(() => MenuView.Instance?.Open())
            .Catch(e => Debug.LogException(e));
        return true;
    }

    private static bool OpenOptions(string dialog)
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
            return false;
        }
        UIController.InstantiateAsync<OptionsView>(true).Then(view =>
        {
            if (which.HasValue) view.ShowDialog(which.Value);
        }).Catch(e => Debug.LogException(e));
        return true;
    }

    private static bool OpenScenario(string argument)
    {
        if (!int.TryParse(argument, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) || index < 0)
        {
            Debug.LogError("ui-scenario: give a scenario number, not '" + argument + "'");
            return false;
        }
        var page = ScenarioView.Instance;
        if (page == null) return false;
        page.Open(index);
        return true;
    }

    /// <summary>Runs <paramref name="action"/> on a loaded map; without one first starts a free ride in the city.</summary>
    private static bool OnMap(Action action)
    {
        if (GameController.CurrentLevel == null)
        {
            Debug.Log("No map is loaded: starting a free ride in the city first");
            if (!RealtimeNetwork.InRoom && !RealtimeNetwork.OfflineMode) RealtimeNetwork.OfflineMode = true;
            GameController.Instance.TryStartFreeRide(new LevelFreeRide { Map = Map.City, Index = 0, Traffic = Traffic.LOW });
            InvokeSystem.InvokeUntil(action, () => GameController.CurrentLevel != null && !AddressableSceneSystem.Instance.IsBusy
                && RealtimeNetwork.IsMessageQueueRunning && !WaitingView.IsShowing);
        }
        else action();
        return true;
    }

    /// <summary>Opens photo mode when needed and takes a picture.</summary>
    private static bool TakeShot()
    {
        var photo = PhotoView.Instance;
        if (photo == null) return false;
        if (!photo.IsOpen) photo.Open();
        photo.TakeShot();
        return true;
    }
}
