using System.Globalization;
using Korvel;
using NightCourier.Platform.Networking;

/// <summary>
/// Starting levels (every level is played in a room; single player in the client's offline mode), loading
/// their maps, preparing each loaded scene, completing races, the interstitial after a race, and pause.
/// </summary>
public partial class GameController
{
    public const string NoLevelText = "Level seçilmeden Start butonuna tıklandı";
    public const string OnlineRefusalText = "Not available in online mode yet";
    public const string FirstGamePlayMarker = "FirstGamePlay";
    public const int ResumeGoldPrice = 15;

    private static ILevel s_currentLevel;
    private static string s_currentLevelRoom;

    /// <summary>The level loading or playing in the current room, none outside one.</summary>
    public static ILevel CurrentLevel
    {
        get
        {
            if (s_currentLevel == null) return null;
            var room = RealtimeNetwork.CurrentRoom;
            // Asked for before its room exists, the level belongs to the room being created.
            if (s_currentLevelRoom == null) return RealtimeNetwork.InRoom ? null : s_currentLevel;
            return room != null && room.Name == s_currentLevelRoom ? s_currentLevel : null;
        }
    }

    /// <summary>The room just joined plays <paramref name="level"/>: a later "LevelJson" naming it starts nothing again.</summary>
    public static void NoteRoomLevel(ILevel level) => Remember(level, true);

    private static bool Offline => RealtimeNetwork.OfflineMode;

    // ---- starting ------------------------------------------------------------------------------

    /// <summary>Starts a catalogue level (in the current room, else in a new one).</summary>
    public void TryStartLevel(LevelSimple selected, string specificCar)
    {
        if (RefusedOnline(selected)) return;
        var map = MapOf(selected);
        var props = LevelProperties(selected, map, true, specificCar);
        if (!RealtimeNetwork.InRoom)
        {
            StartInNewRoom("TryStartLevel1: ", selected, props);
            return;
        }
        StartInRoom("TryStartLevel2: ", selected, props);
        if (!AddressableSceneSystem.Instance.IsLoad(map))
        {
            LoadLevel(map);
            return;
        }
        // A restart on the loaded map: the race is set up again without a load.
        Resources.UnloadUnusedAssets();
        StartRaceSetUp();
    }

    /// <summary>Starts a scenario; its map is always loaded again.</summary>
    public void TryStartScenario(LevelScenario selected)
    {
        if (RefusedOnline(selected)) return;
        var map = MapOf(selected);
        var props = LevelProperties(selected, map, true, selected.SpecificCar);
        if (!RealtimeNetwork.InRoom)
        {
            StartInNewRoom("TryStartScenario1: ", selected, props);
            return;
        }
        StartInRoom("TryStartScenario2: ", selected, props);
        LoadLevel(map);
    }

    /// <summary>Starts free ride, online too; its map is always loaded again.</summary>
    public void TryStartFreeRide(LevelFreeRide selected)
    {
        if (selected == null) throw new InvalidOperationException(NoLevelText);
        var props = LevelProperties(selected, selected.Map, false, null);
        if (!RealtimeNetwork.InRoom)
        {
            StartInNewRoom("TryStartFreeRide1: ", selected, props);
            return;
        }
        StartInRoom("TryStartFreeRide2: ", selected, props);
        LoadLevel(selected.Map);
    }

    // Catalogue levels and scenarios are single player only for now.
    private static bool RefusedOnline(ILevel selected)
    {
        if (selected == null) throw new InvalidOperationException(NoLevelText);
        if (Offline) return false;
        ToastView.Show(OnlineRefusalText, 3f);
        return true;
    }

    private static void StartInNewRoom(string logPrefix, ILevel level, PropertyTable props)
    {
        LogStart(logPrefix, level);
        Remember(level, false);
        CreateRoom(props);
    }

    // In a room the master writes the level for everybody; the others only follow it.
    private static void StartInRoom(string logPrefix, ILevel level, PropertyTable props)
    {
        LogStart(logPrefix, level);
        Remember(level, true);
        if (RealtimeNetwork.IsMasterClient) Rooms.SetRoomSettings(ForgetLentCar(props));
    }

    // The room keeps the properties a start does not write: a start that names no car (free ride) would drive
    // the car lent for the room's last level. It drives the player's current car.
    private static PropertyTable ForgetLentCar(PropertyTable props)
    {
        if (!props.ContainsKey("SpecificCar") && RealtimeNetwork.CurrentRoom?.CustomProperties?.ContainsKey("SpecificCar") == true)
            props["SpecificCar"] = null;
        return props;
    }

    /// <summary>Turns the current room into free ride on the loaded map, without a load.</summary>
    public void ContinueAsFreeRide(LevelFreeRide selected)
    {
        if (selected == null) throw new InvalidOperationException(NoLevelText);
        LogStart("TryStartFreeRide2: ", selected);
        Remember(selected, true);
        RealtimeNetwork.CurrentRoom?.SetCustomProperties(ForgetLentCar(LevelProperties(selected, selected.Map, false, null)));
        StartRaceSetUp();
    }

    private static Map MapOf(ILevel level)
        => (level.GetDetails() ?? throw new InvalidOperationException("Unknown level " + level)).Map;

    private static void LogStart(string prefix, ILevel level) => Debug.Log(prefix + level + "\n" + ILevelConverter.Write(level));

    private static void Remember(ILevel level, bool inRoom)
    {
        s_currentLevel = level;
        s_currentLevelRoom = inRoom ? RealtimeNetwork.CurrentRoom?.Name : null;
    }

    /// <summary>The room properties of a start, written in one change: scene key, level JSON and (unless free ride) the car.</summary>
    public static PropertyTable LevelProperties(ILevel level, Map map, bool withCar, string specificCar)
    {
        var props = new PropertyTable
        {
            [PhotonSceneProperty] = map.GetSceneKey(),
            ["LevelJson"] = ILevelConverter.Write(level),
        };
        if (withCar) props["SpecificCar"] = specificCar;
        return props;
    }

    private static void CreateRoom(PropertyTable props)
    {
        if (Rooms == null) throw new InvalidOperationException("The room layer (NetworkController) is missing");
        Rooms.CreateRoom(Database.Instance.NickName.Value, "", 16, props);
    }

    // ---- loading -------------------------------------------------------------------------------

    /// <summary>Raised with the logged line when a level's map cannot be loaded and the game goes back to the menu.</summary>
    public static event Action<string> LevelLoadFailed;

    /// <summary>Loads the map's scene list behind the loading screen, holding room messages until it has loaded.</summary>
    public void LoadLevel(Map map)
    {
        // A map whose own files cannot be used would load as an empty scene: the player hears why and goes back.
        var damaged = map.GetSceneKey() != null ? EssentialContent.CheckMap(map) : null;
        if (damaged != null)
        {
            var line = EssentialContent.MapLine(map, damaged);
            Debug.LogError(line);
            NativeDialog.ShowMessage(line, null);
            s_currentLevel = null;
            GoToMainMenu();
            LevelLoadFailed?.Invoke(line);
            return;
        }
        RealtimeNetwork.IsMessageQueueRunning = false;
        if (s_currentLevel != null && s_currentLevelRoom == null) s_currentLevelRoom = RealtimeNetwork.CurrentRoom?.Name;
        IPromise load;
        try
        {
            var scenes = AddressableSceneSystem.Instance;
            if (scenes.IsLoad(map))
            {
                Debug.Log("Reloading Map ): " + map);
                load = scenes.ReLoad(map, true, false, null, true, true)
                    .Catch(e => ToastView.ShowError("Error Reloading Level: " + e.Message, 3f));
            }
            else
            {
                Debug.Log("Loading Map: " + map);
                load = scenes.Load(map, true, true, null, true, true)
                    .Catch(e => ToastView.ShowError("Error Loading Level: " + e.Message, 3f));
            }
        }
        catch (Exception e)
        {
            // A map without scenes: nothing will load, so the room has nothing to offer.
            RealtimeNetwork.IsMessageQueueRunning = true;
            ToastView.ShowError("Error Loading Level: " + e.Message, 3f);
            s_currentLevel = null;
            LeaveRoom(0.1f);
            LevelLoadFailed?.Invoke("Error Loading Level: " + e.Message);
            return;
        }
        load.Finally(() => RealtimeNetwork.IsMessageQueueRunning = true);
    }

    public void OnLoadingStarted(string key)
    {
        MapController.Instance?.PreInitializeMap();
        TrafficController.Instance?.PreInitializeMap();
        if (Camera_New.Instance != null) Destroy(Camera_New.Instance.gameObject);
        RaceController.Instance?.DestroySpawneds();
    }

    public void OnUnLoadingStarted(string key)
    {
        OnLoadingStarted(key);
        Resources.UnloadUnusedAssets();
    }

    public void OnLoadingFinished(string key)
    {
        switch (key)
        {
            case "Tutorial1":
                InitializeCamera();
                MapController.Instance?.InitializeMap();
                AfterMapLoaded();
                break;
            case "GamePlay":
            case "GrassHills":
                InitializeCamera();
                MapController.Instance?.InitializeMap();
                MapController.Instance?.TryInitializeGridSearch(key);
                if (RealtimeNetwork.InRoom && RealtimeNetwork.IsMasterClient) TrafficController.Instance?.InitializeMap();
                AfterMapLoaded();
                break;
            default:
                MapController.Instance?.ResetMap();
                if (key == MenuSceneKey)
                {
                    TopView.Instance?.Open();
                    ShowDailyRewards();
                }
                break;
        }
        InvokeSystem.Invoke(this, () => Resources.UnloadUnusedAssets(), 1f);
    }

    private void AfterMapLoaded()
    {
        StartRaceSetUp();
        if (!Database.Instance.Firsts.Contains(FirstGamePlayMarker))
            UIController.InstantiateAsync<FirstOpenGameView>(true).Then(_ => Database.Instance.Firsts.Add(FirstGamePlayMarker)).Catch(e => Debug.LogException(e));
    }

    private void StartRaceSetUp()
    {
        Debug.Log("InitializeRace: " + CurrentLevel);
        var race = RaceController.Instance;
        if (race == null)
        {
            Debug.LogError("The map has no race controller; the level cannot be set up");
            return;
        }
        // A failed set-up would leave the player on the map without car or HUD: back to the menu.
        var level = CurrentLevel;
        PromiseExt.RunAsPromise(race.InitializeRace(), race, -1).Catch(e =>
        {
            Debug.LogException(e);
            // Only a set-up that is still the current one sends the player back.
            if (!ReferenceEquals(RaceController.Instance, race) || !ReferenceEquals(CurrentLevel, level)) return;
            ToastView.ShowError("Error Loading Level: " + e.Message, 3f);
            GoToMainMenu();
        });
    }

    /// <summary>Creates the game camera from "CameraPrefab" unless one exists.</summary>
    public void InitializeCamera()
    {
        if (Camera_New.Instance != null)
        {
            Debug.Log("Camera Already Initialized");
            return;
        }
        if (Camera_New.Create() == null) return;
        var effects = Database.Instance.EffectsOn;
        effects.SetValueFromString(effects.ToString(), true);
    }

    // ---- completing ----------------------------------------------------------------------------

    /// <summary>The end of a race: the finish band, the records and unlocks of a win, the rewards, then the result or scenario page.</summary>
    public void Complete(RaceResultInfo info)
    {
        if (info?.Level == null) throw new ArgumentException("A race result without a level", nameof(info));
        raceFinishedCount++;
        TopView.Instance?.Open();
        // A full map left open would cover the finish band and the result screen.
        MapView.Instance?.Close();
        GamePlayView.Instance?.Close();

        ShowBand(info).Then(() => AfterBand(info)).Catch(e =>
        {
            TopView.Instance?.Open();
            ToastView.ShowError("Error Opening FinishPage: " + e.Message, 3f);
        });

        if (info.IsMissionSuccesful)
        {
            E.RaisePlayerWon();
            if (Offline)
            {
                info.Level.Complete(info.RaceTime.ToString(CultureInfo.InvariantCulture));
                var next = info.Level.Next(true);
                if (next != null && !next.IsUnlocked())
                {
                    next.Unlock();
                    Debug.Log("Unlock level:" + next);
                }
                if (info.Level is LevelSimple simple) RecountCompletionMission(simple.GetDetails()?.Mode ?? RaceMode.Race);
            }
        }
        else E.RaisePlayerLost();

        // Given with the record, not after the band and screens: leaving the game before they close keeps them.
        if (info.Level is LevelSimple || (info.Level is LevelScenario && info.IsMissionSuccesful)) GiveRaceRewards(info);

        SoundController.Instance?.FadeOutMusic(3);
        Camera_New.Instance?.ChangeCamera(1);
    }

    private static IPromise ShowBand(RaceResultInfo info)
    {
        var band = FinishBandView.Instance;
        if (band == null) return Promise.Rejected(new InvalidOperationException("The finish band (FinishBandView) is missing"));
        band.Parse(info);
        return band.OpenAsPopup();
    }

    private void AfterBand(RaceResultInfo info)
    {
        switch (info.Level)
        {
            case LevelScenario scenario:
                if (scenario.ScenarioIndex == 0) scenario.Complete("");
                var page = ScenarioView.Instance ?? throw new InvalidOperationException("The scenario page (ScenarioView) is missing");
                page.Open(scenario.ScenarioIndex);
                break;
            case LevelSimple:
                UIController.InstantiateAsync<FinishView>(true).Then(view => view.Parse(info)).Catch(e =>
                {
                    ToastView.ShowError("Error Showing Finish View: " + e.Message, 3f);
                    GoToMainMenu();
                });
                TryShowInters(info.IsMissionSuccesful);
                break;
            default:
                throw new InvalidOperationException("Level type not supported " + info.Level.GetType().FullName);
        }
    }

    /// <summary>Asks for an interstitial: after a won race always, after a lost one every second race finished, never with ads disabled.</summary>
    /// <summary>Shows an interstitial (tests count the requests instead).</summary>
    internal static Action ShowIntersAd = () => AdsSystem.Instance.ShowInters();

    public void TryShowInters(bool isSuccesfull)
    {
        try
        {
            if (Database.Instance.ADSDisabled.Value)
            {
                Debug.Log("ShowInters ADS DISABLED");
                return;
            }
            if (isSuccesfull || raceFinishedCount % 2 == 0) InvokeSystem.Invoke(this, () => ShowIntersAd(), 0f);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    // ---- pause ---------------------------------------------------------------------------------

    public void Pause()
    {
        if (Offline) Time.timeScale = 0f;
    }

    public void UnPause() => Time.timeScale = 1f;

    /// <summary>The paid continue: 15 gold.</summary>
    public void TryResume()
    {
        if (!TrySpendGold(ResumeGoldPrice)) return;
        Resume();
    }

    /// <summary>Time runs again and the driving HUD is back.</summary>
    public void Resume()
    {
        Time.timeScale = 1f;
        GamePlayView.Instance?.Open();
    }
}
