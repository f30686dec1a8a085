using System.Collections;
using System.Globalization;
using Korvel;
using Newtonsoft.Json;
using NightCourier.Platform.Networking;
using NightCourier.Platform.Vehicles;
using SharedRandom = NightCourier.Platform.Random;

/// <summary>
/// The race coordinator of a map scene: sets a race up on the loaded map, spawns the own car and (master) the
/// AI cars, relays race states through the local player's room object, waits until everybody is loaded and
/// ready, turns a car's last line into its Finished state, waits for every player to finish and completes the
/// race with its result for the level flow.
/// </summary>
[DontSearchOnResources]
public partial class RaceController : SingletonBehaviour<RaceController>, IInRoomCallbacks
{
    public const float CheckInterval = 3f;
    public const float CleanUpDelay = 5f;
    public const float ActivateCarDelay = 0.2f;
    public const string CarPathPrefix = "Car/";

    private float _raceStartTime;

    /// <summary>Every car whose state arrived in this race, with its room player (none for AI cars).</summary>
    public readonly Dictionary<VDX_RaceInfo, Player> PlayerStates = new();

    public VDX_RaceInfo MyCar;
    public Transform[] CheckPoints = Array.Empty<Transform>();
    public DirectionArrow Arrow { get; private set; }
    public RaceInitializationInfo CurrentRaceInitInfo;

    /// <summary>Difficulty of the current race's level (normal before any set-up); AI cars take their performance from it.</summary>
    public Difficulty LevelDifficulty => CurrentRaceInitInfo?.Level?.GetDetails()?.Difficulty ?? Difficulty.Normal;
    public RaceResultInfo LastRaceResultInfo;

    public event Action<RaceState> RaceStateChanged;
    public event Action<VDX_RaceInfo> CarJoined;
    public event Action<VDX_RaceInfo> CarLeft;
#pragma warning disable CS0067 // declared for listeners; positions are announced by the racing checker
    public event Action<VDX_RaceInfo, int> CarOrderChanged;
#pragma warning restore CS0067

    /// <summary>A tutorial step's checkpoints were all passed in order (the tutorial checker listens).</summary>
    public event Action<string> TutorialStepCompleted;

    private RaceState _currentRaceState;
    public LevelInfoStore CurrentLevelInfo { get; internal set; }
    public (Vector3 position, Quaternion rotation)? LastMyCarPose { get; private set; }
    public Map LastMyCarMap { get; private set; }
    private Coroutine clienSpawnedsRoutine;

    /// <summary>What arrived from the room, in order (the debug console and tests read it).</summary>
    public readonly List<string> Received = new();

    // One finish wait, one race-finished and one completion per race; reset by the set-up.
    private bool m_finishWaitStarted, m_raceFinishedSent, m_completed;
    private int m_finishCount;

    // Each set-up starts a new race: routines of an earlier one end at their next step.
    private int m_raceId;
    private readonly List<VDX_RaceInfo> m_scratch = new();

    public RaceState CurrentRaceState
    {
        get => _currentRaceState;
        set
        {
            _currentRaceState = value;
            RaceStateChanged?.Invoke(value);
        }
    }

    public float RaceTime => Time.time - _raceStartTime;

    /// <summary>The race HUD would offer the Ready button: the race is set up and the own car has not reported Ready.</summary>
    public bool ReadyOffered { get; private set; }

    /// <summary>The AI cars this peer spawned for the current race.</summary>
    public readonly List<VDX_RaceInfo> SpawnedAICars = new();

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(_instance, this)) return;
        RealtimeNetwork.AddCallbackTarget(this);
        WireRaceHud();
    }

    protected override void Start()
    {
        void Cmd(string name, Action run)
        {
            if (!DebugConsole.HasCommand(name)) Notra.AddCmd(name, run, false, "Default");
        }
        Cmd("ready", () => Instance?.SetState(RaceState.Ready));
        Cmd("r-init", () => Debug.Log(JsonConvert.SerializeObject(Instance?.CurrentRaceInitInfo, Formatting.Indented, JsonSettings())));
        Cmd("r-sett", () => Debug.Log(JsonConvert.SerializeObject(RealtimeNetwork.CurrentRoom?.CustomProperties, Formatting.Indented)));
    }

    private static JsonSerializerSettings JsonSettings() => new() { ReferenceLoopHandling = ReferenceLoopHandling.Ignore };

    protected override void OnDestroy()
    {
        RealtimeNetwork.RemoveCallbackTarget(this);
        CancelCleanUp();
        base.OnDestroy();
    }

    // The delayed clean-up runs on the shared routine host, so it is stopped there.
    private void CancelCleanUp()
    {
        if (clienSpawnedsRoutine != null) InvokeSystem.Container.StopCoroutine(clienSpawnedsRoutine);
        clienSpawnedsRoutine = null;
    }

    internal void RaiseCarJoined(VDX_RaceInfo car) => CarJoined?.Invoke(car);
    internal void RaiseCarLeft(VDX_RaceInfo car) => CarLeft?.Invoke(car);
    internal void RaiseTutorialStepCompleted(string key)
    {
        TutorialStepCompleted?.Invoke(key);
        if (TutorialModeChecker.HasInstance) TutorialModeChecker.Instance.OnStepCompleted(key);
    }

    private static bool IsMaster => RealtimeNetwork.IsMasterClient;

    // ---- set-up ----------------------------------------------------------------------------

    /// <summary>Sets the race of the room's level up on the loaded map (run as a promise by the level flow).</summary>
    public IEnumerator InitializeRace()
    {
        PlayerStates.Clear();
        int raceId = ++m_raceId;
        m_finishWaitStarted = m_raceFinishedSent = m_completed = false;
        m_finishCount = 0;
        ReadyOffered = false;
        WaitingView.Show();
        CurrentRaceInitInfo = new RaceInitializationInfo(RealtimeNetwork.CurrentRoom?.CustomProperties);
        CancelCleanUp();
        CleanSpawneds();
        var info = CurrentRaceInitInfo;
        var details = info.Level.GetDetails() ?? throw new InvalidOperationException("Unknown level " + info.Level);
        CurrentLevelInfo = SpawnMapObjects(info);
        var traffic = TrafficController.Instance;
        if (IsMaster) traffic.RemoveAllCars();
        var counts = GeneralSettings.Instance?.TrafficCarCounts;
        if (counts == null || !counts.TryGetValue(details.Traffic, out var trafficCount))
            throw new InvalidOperationException("No traffic car count for " + details.Traffic);
        traffic.MaxVehicleAmount = trafficCount;

        int myIndex = NetworkController.MyIndex;
        int spawnIndex = info.CurrentPlayers + info.AIAmount - myIndex - 1;
        while (RaceSpawnPoint.Instances.Count == 0)
        {
            yield return null;
            if (raceId != m_raceId) yield break;
        }

        Debug.Log(string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}:{3}", myIndex, spawnIndex, info.CurrentPlayers, RaceSpawnPoint.Instances.Count));
        bool freeRide = info.Mode == RaceMode.FreeRide;
        var mySpawn = RaceSpawnPoint.At(Math.Max(0, spawnIndex));
        // A level started on the map already loaded finds the last level's car there. When this level asks for
        // another car (a lent one, or the player's own after a lent one), that car takes its place.
        string asked = AskedCar(info);
        if (MyCar != null && !string.IsNullOrEmpty(asked) && MyCar.name != asked)
        {
            Debug.Log("The own car " + MyCar.name + " gives way to " + asked);
            DestroyMyCar();
        }
        if (MyCar == null)
        {
            if (freeRide && LastMyCarPose is { } last && last.position.y > -1f && details.Map == LastMyCarMap)
            {
                Debug.Log("FreeRide spawn on LastMyCarPose: " + last.position);
                SpawnMyCar(last.position, last.rotation, info.SpecificCar);
            }
            else
            {
                if (mySpawn == null) throw new InvalidOperationException("The track has no spawn point " + spawnIndex);
                SpawnMyCar(mySpawn.transform.position, mySpawn.transform.rotation, info.SpecificCar);
            }
        }
        else
        {
            if (!freeRide)
            {
                if (mySpawn == null) throw new InvalidOperationException("The track has no spawn point " + spawnIndex);
                MyCar.transform.SetPositionAndRotation(mySpawn.transform.position, mySpawn.transform.rotation);
            }
            // The car kept from the last level drives this level's track from its first waypoint.
            GiveWaypoints(MyCar);
            var rb = MyCar.Ctrl?.rigid;
            if (rb != null) { rb.velocity = Vector3.zero; rb.angularVelocity = Vector3.zero; }
            SetState(RaceState.NotReady);
        }
        LastMyCarPose = null;

        if (IsMaster && info.AIAmount > 0)
        {
            var cars = CustomItemList.Instance?.ItemsOf(CustomItemList.CarsStore)?.Select(c => c.Id).ToArray()
                ?? throw new InvalidOperationException("The store catalogue has no \"Cars\" list");
            RaceCarTemplates.RegisterStandIn();
            cars = RaceCarTemplates.WithTemplates(cars);
            if (cars.Length == 0) throw new InvalidOperationException("The store catalogue's \"Cars\" list has no car with a template");
            for (int k = 0; k < info.AIAmount; k++)
            {
                var sp = RaceSpawnPoint.At(k) ?? throw new InvalidOperationException("The track has no spawn point " + k);
                string id = cars[SharedRandom.Range(0, cars.Length)];
                string design = RaceCarTemplates.RandomDesignJson();
                Debug.Log("AI car " + k + ": " + id + " with the design " + design);
                SpawnAICar(id, sp.transform.position, sp.transform.rotation, design);
            }
        }

        WaitingView.Hide();
        GamePlayView.Instance?.Open();
        yield return new WaitForSecondsRealtime(0.5f);
        if (raceId != m_raceId) yield break;

        OpenRaceHuds(freeRide);
        if (freeRide)
        {
            CurrentRaceState = RaceState.Ready;
            SetState(RaceState.FreeRide);
            ClearCountdown();
        }
        else
        {
            CurrentRaceState = RaceState.NotReady;
            SetState(RaceState.NotReady);
            ReadyOffered = true;
            if (IsMaster) PromiseExt.RunAsPromise(WaitPlayersToStart(), this, -1).Catch(e => Debug.LogException(e));
        }
        Debug.Log("-----------------------Level Initialized----------------------");
    }

    /// <summary>The car a level is driven in: the one it names, else the saved current car (none when neither is set).</summary>
    public static string AskedCar(RaceInitializationInfo info)
        => !string.IsNullOrEmpty(info?.SpecificCar) ? info.SpecificCar : Database.Instance?.CurrentCar.Value;

    public LevelInfoStore SpawnMapObjects(RaceInitializationInfo info)
    {
        var d = info.Level.GetDetails();
        bool lines = d.Mode != RaceMode.FreeRide && d.Mode != RaceMode.Tutorial;
        var map = MapController.Instance;
        var store = map.SpawnLevelObjects(d.Index, d.Mode, d.Laps, lines, true);
        CheckPoints = map.WaypointsContainer != null ? map.WaypointsContainer.waypoints.ToArray() : Array.Empty<Transform>();
        return store;
    }

    public void SpawnMyCar(Vector3 position, Quaternion rotation, string specificCar)
    {
        var db = Database.Instance;
        if (string.IsNullOrEmpty(specificCar) && string.IsNullOrEmpty(db.CurrentCar.Value))
        {
            var first = db.PurchasedCars.FirstOrDefault();
            if (!string.IsNullOrEmpty(first)) db.CurrentCar.Value = first;
            if (string.IsNullOrEmpty(db.CurrentCar.Value))
            {
                ToastView.ShowError("Error: you dont have any car", 3f);
                throw new InvalidOperationException("Error: you dont have any car");
            }
        }
        if (string.IsNullOrEmpty(specificCar)) specificCar = db.CurrentCar.Value;
        RaceCarTemplates.RegisterStandIn();
        string design = db.PurchasedModifications.ContainsKey(db.CurrentCar.Value ?? "") ? db.PurchasedModifications[db.CurrentCar.Value] : null;
        var go = RaceCarTemplates.IsCatalogueCar(specificCar)
            ? InstantiateCar(specificCar, position, rotation, design ?? "")
            : null;
        if (go == null)
        {
            ToastView.ShowError("Error: Car not found !", 3f);
            throw new InvalidOperationException("Car Resource not found " + specificCar);
        }
        MyCar = go.GetComponent<VDX_RaceInfo>();
        var ctrl = go.GetComponent<VehicleController>();
        GiveWaypoints(MyCar);
        var cam = Camera_New.Instance;
        if (cam != null)
        {
            cam.SetTarget(go);
            Arrow = cam.GetComponentInChildren<DirectionArrow>(true);
        }
        // The driving HUD drives the own car from now on.
        var hud = GamePlayView.Instance;
        if (hud != null && !hud.IsOpen) hud.Open();
        InvokeSystem.Invoke(this, () =>
        {
            if (ctrl != null && !ctrl.IsBeingDestroyed) VehicleSceneManager.SetActivePlayerVehicle(ctrl);
        }, ActivateCarDelay);
    }

    private static GameObject InstantiateCar(string id, Vector3 position, Quaternion rotation, string design)
    {
        try { return RealtimeNetwork.Instantiate(CarPathPrefix + id, position, rotation, 0, new object[] { id, design }); }
        catch (InvalidOperationException e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }

    /// <summary>The car heads for the first waypoint of the map controller's waypoint container (the current track).</summary>
    private static void GiveWaypoints(VDX_RaceInfo car)
    {
        var ctrl = car != null ? car.Ctrl : null;
        if (ctrl == null) return;
        var container = MapController.Instance.WaypointsContainer;
        ctrl.waypoints = container;
        ctrl.currentWaypoint = container != null && container.waypoints.Count > 0 ? container.waypoints[0] : null;
        car.currentWaypoint = null;
    }

    public void SpawnAICar(string carResourceName, Vector3 position, Quaternion rotation, string designJson)
    {
        var go = InstantiateCar(carResourceName, position, rotation, designJson ?? "")
            ?? throw new InvalidOperationException("Car Resource not found " + carResourceName);
        var car = go.GetComponent<VDX_RaceInfo>();
        GiveWaypoints(car);
        car.ConvertToAI();
        SpawnedAICars.Add(car);
        RoomPunObservable.MyObs?.SetAIState(RaceState.NotReady, car.PView.ViewID);
    }

    public void DestroyAICar(VDX_RaceInfo car)
    {
        SpawnedAICars.Remove(car);
        PlayerStates.Remove(car);
        if (car != null) RealtimeNetwork.Destroy(car.gameObject);
    }

    // ---- messages ----------------------------------------------------------------------------

    /// <summary>Sends the own car's state to every peer.</summary>
    public void SetState(RaceState s)
    {
        if (s == RaceState.Ready) ReadyOffered = false;
        var obs = RoomPunObservable.MyObs;
        if (obs == null) { Debug.LogError("SetState " + s + ": there is no room object to send through"); return; }
        obs.SetPlayerState(s);
    }

    public void OnJoinPlayer(Player p) => Debug.Log(p?.NickName + " Joined");

    public void OnNotifPlayerState(RaceState s, Player p, NetworkView pv)
    {
        Received.Add($"PlayerState {s} #{p?.ActorNumber}");
        if (p == null)
        {
            ToastView.ShowError("Error: Player null", 3f);
            throw new ArgumentException("p null");
        }
        VDX_RaceInfo car = null;
        foreach (var c in VDX_RaceInfo.Instances)
            if (c.AICtrl == null && c.PView != null && c.PView.OwnerActorNr == p.ActorNumber) { car = c; break; }
        if (car == null && p.IsLocal)
        {
            // Sent for the own car of a race that a restart or a scene load has since removed: it waited in the
            // held message queue and has nothing left to apply to.
            Debug.Log("PlayerState " + s + " of the own car that left with its race; dropped");
            return;
        }
        if (VDX_RaceInfo.Instances.Count == 0)
        {
            ToastView.ShowError("Error: Racer Count == 0", 3f);
            throw new ArgumentException("VDX_RaceInfo.Instances.Count == 0");
        }
        if (car == null)
        {
            ToastView.ShowError("Error: RaceInfo null", 3f);
            throw new NullReferenceException("raceInfo null");
        }
        // A late NotReady (a slow loader) must not reset a race that is under way for everybody.
        bool running = _currentRaceState is RaceState.Countdown or RaceState.Started;
        car.SetRaceState(s);
        PlayerStates[car] = p;
        Debug.Log("CarStates Updated:" + string.Join(",", PlayerStates.Keys.Select(k => k.CurrentState)));
        var mode = CurrentRaceInitInfo?.Mode ?? RaceMode.FreeRide;
        var details = CurrentRaceInitInfo?.Level?.GetDetails();
        switch (s)
        {
            case RaceState.NotReady:
                if (!running)
                {
                    CurrentRaceState = RaceState.NotReady;
                    PrepareCheckers(car, p);
                }
                break;
            case RaceState.Ready:
                if (IsMaster)
                    foreach (var kv in PlayerStates)
                        if (kv.Value == null && kv.Key != null) RoomPunObservable.MyObs?.SetAIState(RaceState.Ready, kv.Key.PView.ViewID);
                Debug.Log(p.NickName + " is Ready");
                break;
            case RaceState.Started:
                car.SetWheelsMode((details?.DriftWheels ?? false) || mode == RaceMode.Drift);
                if (ReferenceEquals(car, MyCar)) _raceStartTime = Time.time;
                GamePlayView.Instance?.UpdateUI();
                break;
            case RaceState.Finished:
                car.SetRaceState(RaceState.Finished);
                NoteFinished(car);
                if (!m_finishWaitStarted)
                {
                    m_finishWaitStarted = true;
                    PromiseExt.RunAsPromise(WaitPlayersToFinish(), this, -1).Catch(e => Debug.LogException(e));
                }
                else Debug.Log("Finish wait already running; " + p.NickName + "'s Finished joins it");
                break;
            case RaceState.FreeRide:
                car.SetWheelsMode(details?.DriftWheels ?? false);
                GamePlayView.Instance?.UpdateUI();
                StartPlaying(Time.timeAsDouble);
                break;
        }
        if (!p.IsLocal && CurrentRaceInitInfo?.Level != null) AnalyticSystem.Log_RacePlayerJoined(CurrentRaceInitInfo.Level.ToString(), car.name);
    }

    private void NoteFinished(VDX_RaceInfo car)
    {
        if (car.IsRaceFinished() && car.FinishOrder < 0) car.FinishOrder = m_finishCount++;
    }

    public void OnNotifAIState(RaceState s, int aiViewId, Player p, NetworkView pv)
    {
        Received.Add($"AIState {s} {aiViewId} #{p?.ActorNumber}");
        try
        {
            if (p == null) throw new ArgumentException("p null");
            if (!p.IsMasterClient) return;
            var view = RealtimeNetwork.GetView(aiViewId);
            var car = view != null ? view.GetComponent<VDX_RaceInfo>() : null;
            if (car == null && p.IsLocal)
            {
                // This peer sent it for an AI car it has since removed with its race (a restart, a scene load).
                Debug.Log("AIState " + s + " of AI car view " + aiViewId + " that left with its race; dropped");
                return;
            }
            if (car == null) throw new NullReferenceException("raceInfo null");
            car.SetRaceState(s);
            PlayerStates[car] = null;
            if (s == RaceState.Finished)
            {
                car.FinishRace();
                NoteFinished(car);
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Master: checks every 3 s that every car is loaded, then that every expected car is Ready, then sends everybody-ready.</summary>
    public IEnumerator WaitPlayersToStart()
    {
        int raceId = m_raceId;
        while (true)
        {
            if (raceId != m_raceId) yield break;
            int expected = SpawnedAICars.Count(c => c != null) + (RealtimeNetwork.CurrentRoom?.PlayerCount ?? 0);
            int count = VDX_RaceInfo.Instances.Count;
            if (count == expected)
            {
                Debug.Log("Every Players ve been Loaded... :" + count);
                break;
            }
            if (!RealtimeNetwork.InRoom) yield break;
            Debug.Log("Waiting other players to Load... " + count + "/" + expected);
            yield return new WaitForSecondsRealtime(CheckInterval);
        }
        while (true)
        {
            if (raceId != m_raceId) yield break;
            if (EverybodyReady())
            {
                Debug.Log("All Players READY");
                OnEverybodyReady();
                yield break;
            }
            if (!RealtimeNetwork.InRoom) yield break;
            Debug.Log("Waiting players to READY... " + string.Join(",", PlayerStates.Keys.Select(k => k.CurrentState)));
            yield return new WaitForSecondsRealtime(CheckInterval);
        }
    }

    /// <summary>Every player present and every AI car left has a car in <see cref="PlayerStates"/>, each Ready.</summary>
    public bool EverybodyReady()
    {
        DropGoneCars();
        var players = RealtimeNetwork.CurrentRoom?.Players.Values;
        if (players != null)
            foreach (var pl in players)
                if (!PlayerStates.Any(kv => kv.Value != null && kv.Value.ActorNumber == pl.ActorNumber)) return false;
        foreach (var ai in SpawnedAICars)
            if (ai != null && !PlayerStates.ContainsKey(ai)) return false;
        if (PlayerStates.Count == 0) return false;
        foreach (var kv in PlayerStates)
            if (kv.Key.CurrentState != RaceState.Ready) return false;
        return true;
    }

    private void DropGoneCars()
    {
        m_scratch.Clear();
        foreach (var kv in PlayerStates) if (Gone(kv.Key)) m_scratch.Add(kv.Key);
        foreach (var c in m_scratch) PlayerStates.Remove(c);
        for (int i = SpawnedAICars.Count - 1; i >= 0; i--) if (Gone(SpawnedAICars[i])) SpawnedAICars.RemoveAt(i);
    }

    private static bool Gone(VDX_RaceInfo c) => c == null || c.IsBeingDestroyed || !c.isActiveAndEnabled;

    public void OnEverybodyReady()
    {
        if (IsMaster) RoomPunObservable.MyObs?.EverbodyReady();
    }

    /// <summary>Everybody is ready: the mode's countdown starts on every peer.</summary>
    public void StartPlaying(double serverTime)
    {
        Received.Add("StartPlaying " + serverTime.ToString(CultureInfo.InvariantCulture));
        var info = CurrentRaceInitInfo;
        if (info == null) return;
        StartCheckers(info.Mode);
        SoundController.Instance?.PlayMusic("GamePlay");
        if (info.Level != null && MyCar != null)
        {
            bool drift = info.Level.GetDetails()?.DriftWheels ?? false;
            if (RealtimeNetwork.OfflineMode) AnalyticSystem.Log_RaceStarted(info.Level.ToString(), MyCar.name, drift);
            else AnalyticSystem.Log_RaceStartedOnline(info.Level.ToString(), MyCar.name, drift);
        }
    }

    /// <summary>Master: sends a state for every AI car of the race.</summary>
    internal void SendAIStates(RaceState s)
    {
        foreach (var kv in PlayerStates)
            if (kv.Value == null && kv.Key != null) RoomPunObservable.MyObs?.SetAIState(s, kv.Key.PView.ViewID);
    }

    /// <summary>A car reached its last line (called by its participant).</summary>
    public void OnCarPassedFinishLine(VDX_RaceInfo car)
    {
        if (car.CurrentLap <= 0) return;
        // A free ride never finishes by its checkpoints: the player drives on until leaving through the pause
        // menu or the free-ride menu (the finish page has no free-ride kind to show).
        if (CurrentRaceInitInfo?.Mode == RaceMode.FreeRide)
        {
            Debug.LogWarning("OnCarPassedFinishLine: a free ride has no finish line");
            return;
        }
        if (car.CurrentState == RaceState.Finished)
        {
            Debug.Log("OnCarPassedFinishLine race already finished");
            return;
        }
        if (car.IsRaceFinished())
        {
            Debug.LogError("Already Finished " + car.name);
            return;
        }
        int laps = CurrentRaceInitInfo?.Level?.GetDetails()?.Laps ?? 1;
        if (car.CurrentLap < laps) return;
        if (!PlayerStates.TryGetValue(car, out var player))
        {
            Debug.LogError("Pass the Line CAR not found");
            return;
        }
        int order = RacingModeChecker.Instance.GetCarOrder(car);
        car.FinishRace();
        car.SyncProgress();
        if (player != null)
        {
            Debug.Log(player.NickName + "_ Pass the Line:" + order);
            if (player.IsLocal) SetState(RaceState.Finished);
        }
        else
        {
            Debug.Log("AI    Pass the Line:" + order);
            if (IsMaster) RoomPunObservable.MyObs?.SetAIState(RaceState.Finished, car.PView.ViewID);
        }
    }

    /// <summary>Every frame until every human car in <see cref="PlayerStates"/> is Finished; then the master sends race-finished once.</summary>
    public IEnumerator WaitPlayersToFinish()
    {
        int raceId = m_raceId;
        while (true)
        {
            if (raceId != m_raceId) yield break;
            if (EveryPlayerFinished())
            {
                Debug.Log("All Players FINISHED");
                if (IsMaster && !m_raceFinishedSent)
                {
                    m_raceFinishedSent = true;
                    RoomPunObservable.MyObs?.SetRaceFinished();
                }
                yield break;
            }
            if (!RealtimeNetwork.InRoom) yield break;
            int driving = 0;
            foreach (var c in VDX_RaceInfo.Instances) if (!c.IsRaceFinished()) driving++;
            Debug.Log("Waiting others to Finish... :" + driving);
            yield return new WaitForEndOfFrame();
        }
    }

    /// <summary>Every human car in <see cref="PlayerStates"/> is Finished (cars that went away are dropped first).</summary>
    public bool EveryPlayerFinished()
    {
        DropGoneCars();
        foreach (var kv in PlayerStates)
            if (kv.Value != null && kv.Key.CurrentState != RaceState.Finished) return false;
        return true;
    }

    /// <summary>The master declared the race finished: the result goes to the level flow, once per race.</summary>
    public void CompletePlaying(double serverTime)
    {
        Received.Add("CompletePlaying " + serverTime.ToString(CultureInfo.InvariantCulture));
        if (m_completed)
        {
            Debug.LogWarning("CompletePlaying: this race was completed already; the second completion is ignored");
            return;
        }
        if (CurrentRaceInitInfo == null || MyCar == null)
        {
            Debug.LogError("CompletePlaying: there is no race set up");
            return;
        }
        m_completed = true;
        CurrentRaceState = RaceState.Finished;
        m_raceId++; // the race's waits and countdown end here
        StopAllCoroutines();
        StopCheckers();
        Debug.Log("------ RACE COMPLETED ------");
        if (IsMaster) clienSpawnedsRoutine = InvokeSystem.Invoke(this, CleanSpawneds, CleanUpDelay);
        try
        {
            var orders = RacingModeChecker.Instance.CarOrders;
            if (orders == null || Array.IndexOf(orders, MyCar) < 0) orders = new[] { MyCar };
            LastRaceResultInfo = new RaceResultInfo(CurrentRaceInitInfo, MyCar, orders, PlayerStates, CountHits(),
                CheckerVerdicts());
            GameController.Instance.Complete(LastRaceResultInfo);
            AnalyticSystem.Log_RaceCompleted(CurrentRaceInitInfo.Level.ToString(), MyCar.name, LastRaceResultInfo.IsMissionSuccesful);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    public void OnSurrenderPlayer(Player player)
    {
        Received.Add($"Surrender #{player?.ActorNumber}");
        if (player == null) return;
        if (player.IsLocal)
        {
            Debug.Log("You Surrendered");
            SetState(RaceState.Finished);
            if (CurrentRaceInitInfo?.Level != null) AnalyticSystem.Log_RaceSurrendered(CurrentRaceInitInfo.Level.ToString(), MyCar?.name);
            return;
        }
        var car = PlayerStates.FirstOrDefault(kv => kv.Value != null && kv.Value.ActorNumber == player.ActorNumber).Key;
        if (car == null) return;
        Debug.Log(player.NickName + " Surrendered" + VDX_RaceInfo.Instances.Count + " Players playing");
        RacingModeChecker.Instance.OnPlayerSurrender(car);
        TimeAttackModeChecker.Instance.OnPlayerSurrender(car);
        ToastView.Show(player.NickName + " Surrendered", 3f);
    }

    // ---- clean-up --------------------------------------------------------------------------

    internal static void ResetForTests() => _instance = null;

    public void CleanSpawneds()
    {
        if (IsMaster)
            foreach (var c in VDX_RaceInfo.Instances.Where(c => c.AICtrl != null).ToList()) DestroyAICar(c);
        SpawnedAICars.Clear();
        MapController.Instance.DestroyRaceObjects();
        DestroyCheckers();
        if (CurrentRaceInitInfo?.Level != null && _currentRaceState == RaceState.Started)
            AnalyticSystem.Log_RaceClosed(CurrentRaceInitInfo.Level.ToString(), MyCar?.name);
    }

    public void DestroyMyCar()
    {
        if (RealtimeNetwork.InRoom && MyCar != null)
        {
            if (CurrentRaceInitInfo?.Mode == RaceMode.FreeRide)
            {
                LastMyCarPose = (MyCar.transform.position, MyCar.transform.rotation);
                LastMyCarMap = CurrentRaceInitInfo.Level.GetDetails()?.Map ?? Map.City;
            }
            RealtimeNetwork.Destroy(MyCar.gameObject);
        }
        MyCar = null;
    }

    /// <summary>The level flow's clean-up when a scene starts loading: the race's objects and the own car.</summary>
    public void DestroySpawneds()
    {
        m_raceId++;
        CleanSpawneds();
        DestroyMyCar();
    }

    // ---- room callbacks ------------------------------------------------------------------------

    public void OnPlayerEnteredRoom(Player newPlayer) { }

    public void OnPlayerLeftRoom(Player otherPlayer)
    {
        // Players leave a room all the time (a free ride's guest goes back to the menu): a plain line, no error.
        Debug.Log("PlayerLeft:" + otherPlayer?.NickName);
        if (otherPlayer == null) return;
        var car = PlayerStates.FirstOrDefault(kv => kv.Value != null && kv.Value.ActorNumber == otherPlayer.ActorNumber).Key;
        if (car == null) return;
        PlayerStates.Remove(car);
        Destroy(car.gameObject);
    }

    public void OnRoomPropertiesUpdate(PropertyTable propertiesThatChanged)
    {
        if (propertiesThatChanged == null) return;
        Debug.Log("RoomPropertiesUpdate:" + string.Join(",", propertiesThatChanged.Select(kv => kv.Key + "=" + kv.Value)));
    }

    public void OnPlayerPropertiesUpdate(Player targetPlayer, PropertyTable changedProps) { }

    public void OnMasterClientSwitched(Player newMasterClient)
    {
        if (newMasterClient != null && newMasterClient.IsLocal && _currentRaceState == RaceState.NotReady && CurrentRaceInitInfo != null)
            PromiseExt.RunAsPromise(WaitPlayersToStart(), this, -1).Catch(e => Debug.LogException(e));
    }
}
