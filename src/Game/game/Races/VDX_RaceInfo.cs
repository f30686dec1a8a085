/*
 * Moves one car through a race from two sides: Step advances time, drift and the wrong-way state
 * per frame, while trigger, collision and waypoint events change the counts. A track trigger goes
 * from OnTriggerEnter to PassCheckpoint, which fills PassedCPs and LapTime, picks nextCP, reports
 * a crossed line to the RaceController and shares the result through SyncProgress. Other peers
 * take that in through ApplySharedProgress instead of counting themselves. SetRaceState switches
 * between phases and clears the counts on entering NotReady, Ready, Started or FreeRide. Whether
 * aiCtrl is set and whether IsDrivenHere holds decide which of these steps a car takes part in.
 */
using System.Globalization;
using Korvel;
using NightCourier.Platform.Networking;
using NightCourier.Platform.Vehicles;
using SharedRandom = NightCourier.Platform.Random;

/// <summary>
/// The race component of every race car (own, other players' and AI cars, on every peer): applies race states
/// to the vehicle controller, counts checkpoints, laps and lap times, watches for the wrong way, records hits,
/// adds up drift, feeds the driving missions and turns a car into an AI car.
/// </summary>
public partial class VDX_RaceInfo : MultipleBehaviour<VDX_RaceInfo>
{
    public const string WaypointTag = "Waypoint";
    public const float HitMinRelativeSpeed = 3f;
    public const float HitMinInterval = 1f;
    /// <summary>
    /// Metres the distance to nextCP must change between two calls of WatchWrongWay to count as
    /// moving away or coming closer; smaller changes leave the watch as it is.
    /// </summary>
    public const float WrongWayStep = 0.5f;
    public const float WrongWayDelay = 0.2f;
    public const float FallHeight = -50f;

    public Transform currentWaypoint;
    public Vector3 nextWaypointPose;
    public Vector3 oldWaypointPose;
    public RaceState CurrentState;
    public int PassedWaypointCount;
    public int CurrentLap;
    public readonly List<float> LapTime = new();
    /// <summary>
    /// The time is race time, not clock time, so ResetRaceData clears the hit; a value from an
    /// earlier race would otherwise block hits in the next one.
    /// </summary>
    public (Collision collision, float time)? LastHit;
    public float TotalRaceTime;
    public float driftAngleForScore;
    public float DriftScore;
    public bool OnWrongWay;
    public string NickName { get; set; }
    /// <summary>
    /// Checkpoints passed in the current lap only: PassCheckpoint clears the set when a full lap
    /// ends, and its Count serves both the lap test and GetRaceProgress.
    /// </summary>
    public readonly HashSet<RoadCheckpoint> PassedCPs = new();
    /// <summary>
    /// Passed tutorial checkpoints by step key, in passing order. ResetRaceData leaves them alone,
    /// so they outlast a change of race state.
    /// </summary>
    public readonly Dictionary<string, List<RoadCheckpointTutorial>> PassedTutoCPs = new();

    private VehicleAIController aiCtrl;
    private VehicleController ctrl;
    private NetworkView pView;
    public VehicleAIController AICtrl => aiCtrl;
    public VehicleController Ctrl => ctrl;
    public NetworkView PView => pView;

    public bool IsTrackCompleted { get; private set; }

    /// <summary>Place in the order of the race's <c>Finished</c> notifications among cars whose track is completed; −1 otherwise.</summary>
    public int FinishOrder { get; internal set; } = -1;

    /// <summary>
    /// The car's own pose when it entered the checkpoint, not the checkpoint's pose. ResetCar puts
    /// the car back here, and ResetRaceData does not clear it.
    /// </summary>
    public (RoadCheckpoint cp, Vector3 position, Quaternion rotation)? lastPassedCp;
    public Vector3 passedCpDirection;
    public Vector3 passedCpPosition;
    public Transform nextCP;
    public float lastDistanceToNextCP;
    public float increasingNextCPDistanceTimer;
    public float DrivedMeters, DrivedSeconds;
    public float ReachedMaxSpeed, sendedReachedMaxSpeed;
    public Vector3 oldWorldPosition;
    /// <summary>
    /// True while this car has an area registered with the traffic controller, so that OnDestroy
    /// and ConvertToAI remove it only if Start added it.
    /// </summary>
    private bool m_trafficRing;

    /// <summary>
    /// Zero also stands for "no target", so it does not by itself mean that the car has arrived.
    /// </summary>
    public float DistanceToNextWaypoint => nextCP == null || IsTrackCompleted ? 0f : Vector3.Distance(transform.position, nextCP.position);

    /// <summary>The car is driven by the local player's peer: the own car, and on the master the AI cars.</summary>
    public bool IsDrivenHere => pView == null || pView.ViewID == 0 || pView.IsMine;

    protected override void Awake()
    {
        CacheParts();
        var data = pView?.InstantiationData;
        // The first instantiation value, when it is a non-empty string, becomes the object's name;
        // other data leaves the name unchanged.
        if (data != null && data.Length > 0 && data[0] is string id && id.Length > 0) gameObject.name = id;
        var owner = pView?.Owner;
        if (owner != null) NickName = owner.NickName;
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>
    /// Fills only references that are still null, so it can be called repeatedly. SetRaceState and
    /// ConvertToAI call it before they use the parts.
    /// </summary>
    private void CacheParts()
    {
        ctrl ??= GetComponent<VehicleController>();
        pView ??= GetComponent<NetworkView>();
        aiCtrl ??= GetComponent<VehicleAIController>();
    }

    protected override void Start()
    {
        if (ctrl != null)
        {
            ctrl.tractionControl = true;
            ctrl.stabilityControl = true;
        }
        // The dots and the name tag depend on IsOtherCar as it stands now, so a car that already
        // has its AI controller is shown as another car.
        AddMapDots();
        var traffic = TrafficController.Instance;
        if (aiCtrl == null && traffic != null)
        {
            traffic.AddArea(transform);
            m_trafficRing = true;
        }
        AddNameTag();
        ResetRaceData();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Starts the distance measurement from here; otherwise the first frame after enabling
        // would count the way from an outdated position as driven metres.
        oldWorldPosition = transform.position;
        // Removing the handler before adding it keeps it attached once. The event belongs to the
        // class, not to a single controller, so OnDisable has to detach it again.
        VehicleController.WaypointPassed -= OnVDXWaypointPassed;
        VehicleController.WaypointPassed += OnVDXWaypointPassed;
        RaceController.Instance?.RaiseCarJoined(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        VehicleController.WaypointPassed -= OnVDXWaypointPassed;
        RaceController.Instance?.RaiseCarLeft(this);
    }

    protected override void OnDestroy()
    {
        if (m_runOut != null) Destroy(m_runOut.gameObject);
        // The traffic controller may already be gone when the world is torn down.
        if (m_trafficRing) TrafficController.Instance?.RemoveArea(transform);
        m_trafficRing = false;
        RemoveNameTag();
        RemoveMapDots();
    }

    public RaceState GetRaceState() => CurrentState;

    public bool IsRaceFinished() => IsTrackCompleted;

    /// <summary>
    /// Clears what belongs to one run. nextCP and FinishOrder are not touched here; SetRaceState
    /// handles them.
    /// </summary>
    public void ResetRaceData()
    {
        IsTrackCompleted = false;
        PassedCPs.Clear();
        LapTime.Clear();
        LastHit = null;
        CurrentLap = 0;
        TotalRaceTime = 0f;
        DriftScore = 0f;
    }

    /// <summary>Applies a race state to the car (on every peer).</summary>
    public void SetRaceState(RaceState s)
    {
        CacheParts();
        switch (s)
        {
            case RaceState.NotReady:
                if (ctrl != null) { ctrl.permanentBrake = false; ctrl.permanentHandbrake = true; }
                ResetRaceData();
                // Only AI cars lose control here; Ready gives control back to both kinds of car,
                // while the handbrake holds them until Started.
                if (aiCtrl != null && ctrl != null) ctrl.canControl = false;
                FinishOrder = -1;
                break;
            case RaceState.Ready:
                if (ctrl != null)
                {
                    if (aiCtrl != null) ctrl.StartEngine(SharedRandom.Range(0f, 2f));
                    else ctrl.StartEngine();
                    ctrl.permanentBrake = false;
                    ctrl.permanentHandbrake = true;
                }
                ResetRaceData();
                if (ctrl != null) ctrl.canControl = true;
                FinishOrder = -1;
                break;
            case RaceState.Countdown:
                break;
            case RaceState.Started:
                ResetRaceData();
                FinishOrder = -1;
                if (ctrl != null) { ctrl.permanentBrake = false; ctrl.permanentHandbrake = false; }
                break;
            case RaceState.Finished:
                // Another peer's car keeps the total its driver shared.
                if (IsDrivenHere) TotalRaceTime = SumLapTimes();
                if (ctrl != null) { ctrl.KillEngine(); ctrl.permanentBrake = true; }
                break;
            case RaceState.FreeRide:
                if (ctrl != null) { ctrl.StartEngine(); ctrl.permanentBrake = false; ctrl.permanentHandbrake = false; }
                ResetRaceData();
                break;
        }
        // Whatever the new state, the old target is dropped. After Started, nextCP stays null
        // until the first checkpoint is passed, so the wrong-way watch does not run before that.
        nextCP = null;
        SetDirectionArrowState(null, false, true);
        CurrentState = s;
    }

    public void FinishRace()
    {
        // The Finished case does not reset the counts, so this flag holds until a later state
        // calls ResetRaceData.
        IsTrackCompleted = true;
        SetRaceState(RaceState.Finished);
    }

    /// <summary>
    /// Also gives the race time at which the current lap began: after laps of 40 s and 42 s, a line
    /// crossed at 125 s makes a lap of 125 − 82 = 43 s.
    /// </summary>
    private float SumLapTimes()
    {
        float sum = 0f;
        for (int i = 0; i < LapTime.Count; i++) sum += LapTime[i];
        return sum;
    }

    protected override void Update() => Step(Time.deltaTime);

    /// <summary>One frame of the participant: fall recovery, drift, race time, wrong way and missions.</summary>
    public void Step(float dt)
    {
        if (ctrl == null) return;
        var pos = transform.position;
        // A current waypoint is required because the waypoint handler sets oldWaypointPose along
        // with it; without one there may be no place to return to.
        if (currentWaypoint != null && pos.y < FallHeight)
        {
            transform.position = oldWaypointPose + Vector3.up * 2f;
            // The position is read again so that the wrong-way check below measures from the new
            // place and not from the bottom of the fall.
            pos = transform.position;
        }

        // Computed in every state, so DriftAngleForScore also works outside a race; only a started
        // race adds it to the score.
        driftAngleForScore = DriftValue(ctrl.driftAngle, ctrl.speed);
        if (CurrentState == RaceState.Started)
        {
            TotalRaceTime += dt;
            DriftScore += driftAngleForScore;
        }

        if (aiCtrl == null && nextCP != null) WatchWrongWay(Vector3.Distance(pos, nextCP.position), dt);

        // Missions count the local player's networked car only: AI cars and cars without a view ID
        // are left out.
        if (aiCtrl == null && pView != null && pView.ViewID != 0 && pView.IsMine) FeedMissions(pos, dt);
        // Has to come after FeedMissions, which measures this frame's metres from the previous
        // position.
        oldWorldPosition = pos;
    }

    /// <summary>This frame's drift value: |angle| × speed / 200, nothing below 0.1.</summary>
    public static float DriftValue(float driftAngle, float speed)
    {
        // An angle of −30 at speed 80 gives 30 × 80 / 200 = 12; an angle of 5 at speed 3 gives
        // 0.075, which becomes 0. A negative speed also ends at 0.
        float v = MathF.Max(0f, MathF.Abs(driftAngle) * speed / 200f);
        return v < 0.1f ? 0f : v;
    }

    /// <summary>One frame of the wrong-way watch with the distance to the next checkpoint now.</summary>
    public void WatchWrongWay(float d, float dt)
    {
        float change = d - lastDistanceToNextCP;
        if (change > WrongWayStep)
        {
            // The timer is tested before dt is added, so the first step away never raises the
            // flag. With dt 0.15 the tests see 0, 0.15 and 0.30, and the third step away turns the
            // arrow on.
            if (increasingNextCPDistanceTimer > WrongWayDelay)
            {
                // The arrow is touched only when the flag changes, not on every frame spent going
                // the wrong way.
                if (!OnWrongWay) SetDirectionArrowState(nextCP, true, false);
                OnWrongWay = true;
            }
            increasingNextCPDistanceTimer += dt;
        }
        else if (change < -WrongWayStep)
        {
            if (increasingNextCPDistanceTimer > WrongWayDelay)
            {
                if (OnWrongWay) SetDirectionArrowState(nextCP, false, true);
                OnWrongWay = false;
            }
            // One clear step closer restarts the delay from zero; a change within the threshold
            // neither adds to the timer nor resets it.
            increasingNextCPDistanceTimer = 0f;
        }
        lastDistanceToNextCP = d;
    }

    private void FeedMissions(Vector3 pos, float dt)
    {
        var missions = MissionController.Instance;
        DrivedMeters += Vector3.Distance(pos, oldWorldPosition);
        // Metres are gathered and reported in batches of just over 100, converted to kilometres:
        // 100.5 m is sent as 0.1005. The counter then starts again from zero.
        if (DrivedMeters > 100f)
        {
            missions?.MissionKey_drive_km(DrivedMeters / 1000f);
            DrivedMeters = 0f;
        }
        // Time counts only above speed 5, so standing still or creeping earns no driving minutes.
        if (ctrl.speed > 5f)
        {
            DrivedSeconds += dt;
            if (DrivedSeconds > 5f)
            {
                missions?.MissionKey_drive_minutes(DrivedSeconds / 60f);
                DrivedSeconds = 0f;
                // Top speed is looked at only when a batch of seconds is sent, and reported only
                // if it has grown since the last report.
                if (ReachedMaxSpeed > sendedReachedMaxSpeed)
                {
                    missions?.MissionKey_reach_speed(ReachedMaxSpeed);
                    sendedReachedMaxSpeed = ReachedMaxSpeed;
                }
            }
        }
        // Updated after the report above, so a peak reached in this very frame goes out with a
        // later batch.
        if (ctrl.speed > ReachedMaxSpeed) ReachedMaxSpeed = ctrl.speed;
    }

    public void OnVDXWaypointPassed(VehicleController car, Transform oldW, Transform newW)
    {
        // The event is raised for every car, so each participant picks out its own controller, and
        // a peer follows only the cars it drives.
        if (!ReferenceEquals(car, ctrl) || !IsDrivenHere) return;
        if (IsFinishWrap(oldW, newW))
        {
            // One lap ends at the last checkpoint: head on past it instead of turning back to the first.
            newW = RunOutPast(oldW);
            // The controller has its own target, so the replacement must be written back to it;
            // changing newW alone would affect only the bookkeeping below.
            ctrl.currentWaypoint = newW;
        }
        currentWaypoint = newW;
        if (newW != null) nextWaypointPose = newW.position;
        if (oldW != null) oldWaypointPose = oldW.position;
        PassedWaypointCount++;
    }

    public const float RunOutDistance = 120f;
    /// <summary>
    /// Made on first need, moved on later uses and destroyed with the car in OnDestroy.
    /// </summary>
    private Transform m_runOut;

    // The waypoints wrap from the last checkpoint to the first, but a one-lap race ends at the last one.
    private bool IsFinishWrap(Transform oldW, Transform newW)
    {
        var race = RaceController.Instance;
        if (race == null || IsTrackCompleted || oldW == null || newW == null) return false;
        var cps = race.CheckPoints;
        // At least two checkpoints are needed, both to tell last from first and because RunOutPast
        // reads the one before the last.
        if (cps.Length < 2 || !ReferenceEquals(oldW, cps[^1]) || !ReferenceEquals(newW, cps[0])) return false;
        // Without a race level the lap count falls back to 1, the same default that PassCheckpoint
        // uses.
        return (race.CurrentRaceInitInfo?.Level?.GetDetails()?.Laps ?? 1) <= 1;
    }

    /// <summary>
    /// Relies on IsFinishWrap having returned true: it uses the RaceController and the second-last
    /// checkpoint without checking them again.
    /// </summary>
    private Transform RunOutPast(Transform last)
    {
        var cps = RaceController.Instance.CheckPoints;
        var dir = last.position - cps[^2].position;
        dir.y = 0f;
        // Uses the level direction between the last two checkpoints. If they lie within 0.1 m of
        // each other horizontally, that direction means little and the last one's forward is
        // taken. With checkpoints at z 0 and z 50, the point lands at z 170.
        dir = dir.sqrMagnitude > 0.01f ? dir.normalized : last.forward;
        if (m_runOut == null) m_runOut = new GameObject("FinishRunOut").transform;
        m_runOut.position = last.position + dir * RunOutDistance;
        return m_runOut;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var race = RaceController.Instance;
        // Hits are recorded only for the player's own car and only while the race is running.
        if (race == null || aiCtrl != null || !IsDrivenHere || CurrentState != RaceState.Started) return;
        var layer = collision.gameObject != null ? collision.gameObject.layer : 0;
        TryCountHit(collision, collision.relativeVelocity.magnitude, layer, race.RaceTime);
    }

    /// <summary>Counts a hit above 3 m/s on a layer that is not ignored, at most one a second of race time.</summary>
    public bool TryCountHit(Collision collision, float relativeSpeed, int layer, float raceTime)
    {
        if (relativeSpeed <= HitMinRelativeSpeed) return false;
        var ignore = GeneralSettings.Instance?.HitIgnoreMask ?? default;
        if (ignore.Contains(layer)) return false;
        // The gap must exceed one second: after a hit at 10.0, one at 11.0 is refused and one at
        // 11.1 counts. A refused hit leaves LastHit alone, so it does not prolong the wait.
        if (LastHit is { } last && raceTime - last.time <= HitMinInterval) return false;
        LastHit = (collision, raceTime);
        return true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsDrivenHere || other == null) return;
        // One trigger gets one meaning, tried in this order: tutorial checkpoint, track
        // checkpoint, interaction area.
        var tuto = other.GetComponent<RoadCheckpointTutorial>();
        if (tuto != null)
        {
            PassTutorialCheckpoint(tuto);
            return;
        }
        if (other.CompareTag(WaypointTag) && other.GetComponent<RoadCheckpoint>() is { } cp)
        {
            PassCheckpoint(cp);
            return;
        }
        EnterInteractionArea(other);
    }

    /// <summary>A tutorial checkpoint counts only in order within its step; the last one completes the step.</summary>
    public bool PassTutorialCheckpoint(RoadCheckpointTutorial cp)
    {
        string key = cp.key ?? "";
        if (!PassedTutoCPs.TryGetValue(key, out var list)) PassedTutoCPs[key] = list = new List<RoadCheckpointTutorial>();
        // The next index follows the last accepted one, starting from 0. With a total of 3, the
        // order 0, 1, 2 completes the step, while 2 straight after 0 is refused and changes
        // nothing.
        int expected = list.Count == 0 ? 0 : list[^1].index + 1;
        if (cp.index != expected) return false;
        list.Add(cp);
        if (list.Count == cp.total) RaceController.Instance?.RaiseTutorialStepCompleted(key);
        cp.gameObject.SetActive(false);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "{0}:{1}", key, cp.index));
        return true;
    }

    /// <summary>Entering a track checkpoint: laps, lap times, the finish line and the next checkpoint.</summary>
    public void PassCheckpoint(RoadCheckpoint cp)
    {
        var t = transform;
        // Saved before any race check, so ResetCar has a pose to use even in a free ride, without
        // a race or at a checkpoint that is not in the list.
        lastPassedCp = (cp, t.position, t.rotation);
        passedCpDirection = t.forward;
        passedCpPosition = t.position;
        var race = RaceController.Instance;
        if (race == null) return;
        var cps = race.CheckPoints;
        int i = Array.IndexOf(cps, cp.transform);
        // A checkpoint outside the race's list is remembered for ResetCar but counts for nothing
        // else.
        if (i < 0) return;
        int n = cps.Length;
        int laps = race.CurrentRaceInitInfo?.Level?.GetDetails()?.Laps ?? 1;
        // A free ride has no line to cross: its checkpoints are passed and remembered, never counted to a finish.
        bool freeRide = race.CurrentRaceInitInfo?.Mode == RaceMode.FreeRide;
        // One-lap races end at the last checkpoint, provided at least one other step of the lap
        // was counted before; it is not required that all were passed.
        if (!freeRide && PassedCPs.Count > 0 && laps <= 1 && i == n - 1)
        {
            CurrentLap++;
            LapTime.Add(race.RaceTime - SumLapTimes());
            race.OnCarPassedFinishLine(this);
        }
        else if (!freeRide && i == 0 && PassedCPs.Count > 0 && PassedCPs.Count % n == 0)
        {
            // A further lap ends at checkpoint 0 once the whole set has been passed. With 4
            // checkpoints, the first entry of 0 finds a count of 0 and is no lap; the next one
            // finds 4 and is. A skipped checkpoint leaves the count at 3, so the lap is not
            // counted.
            CurrentLap++;
            LapTime.Add(race.RaceTime - SumLapTimes());
            var spawned = MapController.Instance?.SpawnedCPObjects;
            if (spawned != null) foreach (var ind in spawned.Values) if (ind != null) ind.SetActive(true);
            // Must happen before the Add below, so that checkpoint 0 becomes the first one passed
            // in the new lap.
            PassedCPs.Clear();
            if (aiCtrl == null) Debug.Log("--- Round --- " + CurrentLap + ":" + LapTime[^1].ToString(CultureInfo.InvariantCulture));
            SyncProgress();
            race.OnCarPassedFinishLine(this);
        }
        // Entering the same checkpoint again in a lap stops here: neither the target, the arrow
        // nor the shared progress changes.
        if (!PassedCPs.Add(cp)) return;
        // After the last checkpoint there is no target, so the distance reads 0 and the wrong-way
        // watch pauses.
        nextCP = i + 1 < n ? cps[i + 1] : null;
        if (aiCtrl == null)
        {
            Debug.Log(i + ". CP Passed");
            if (MapController.Instance is { } map && map.SpawnedCPObjects.TryGetValue(cp, out var ind) && ind != null) ind.SetActive(false);
            SetDirectionArrowState(nextCP, false, true);
        }
        // Sent after OnCarPassedFinishLine, so it carries whatever that call changed on this car,
        // such as IsTrackCompleted.
        SyncProgress();
    }

    public float GetRaceProgress()
    {
        if (CurrentState == RaceState.Finished) return 1f;
        var cps = RaceController.Instance?.CheckPoints;
        if (CurrentState != RaceState.Started || cps == null || cps.Length == 0) return 0f;
        // A closed track may list its first checkpoint again at the end; it is counted once, since
        // the set holds it once. Five entries with equal ends give n = 4, so 3 passed make 0.75.
        // This is progress within the lap.
        int n = cps.Length > 1 && ReferenceEquals(cps[0], cps[^1]) ? cps.Length - 1 : cps.Length;
        return (float)PassedCPs.Count / n;
    }

    /// <summary>An AI car's gas by its race position: 0.7 for the leader up to 1.3 for the last.</summary>
    public void SetRaceOrder(int newOrder, int racerCount)
    {
        if (aiCtrl == null || ctrl == null) return;
        ctrl.gasInputMultiplier = GasForOrder(newOrder, racerCount);
    }

    /// <summary>
    /// Order counts from 0. With 4 racers, order 1 gives 1/3 of the way from 0.7 to 1.3, which is
    /// 0.9. A lone racer gets 0.7, and the clamp keeps orders outside the field within the range.
    /// </summary>
    public static float GasForOrder(int order, int racerCount)
        => Mathf.Lerp(0.7f, 1.3f, Math.Clamp(racerCount > 1 ? (float)order / (racerCount - 1) : 0f, 0f, 1f));

    public void SetWheelsMode(bool isDrift)
    {
        if (ctrl == null) return;
        // Torques are cleared before the drive layout changes, so no wheel keeps a value that was
        // set under the old layout.
        foreach (var w in ctrl.wheels) { w.motorTorque = 0f; w.brakeTorque = 0f; }
        ctrl.driveLayout = isDrift ? DriveLayout.Rear : DriveLayout.Front;
        ctrl.behaviour = isDrift ? VehicleBehaviour.Drift : VehicleBehaviour.Simulator;
    }

    public bool GetWheelsMode() => ctrl != null && ctrl.behaviour == VehicleBehaviour.Drift;

    /// <summary>
    /// When hide is true the target is ignored; the arrow gets none and switches itself off in its
    /// next LateUpdate. The material is set either way, so it fits when the arrow shows again.
    /// </summary>
    public void SetDirectionArrowState(Transform target, bool wrongWay, bool hide)
    {
        var arrow = RaceController.Instance?.Arrow;
        if (arrow == null) return;
        arrow.SetTargetTransform(hide ? null : target);
        arrow.SetIsWrongWay(wrongWay);
    }

    /// <summary>Puts a stuck car back: stopped and levelled at its last checkpoint, or at a random spawn point before any.</summary>
    public void ResetCar(bool positiveToNegative)
    {
        var rb = ctrl?.rigid ?? GetComponent<Rigidbody>();
        // Without this the car would carry its old speed and spin on from the new place.
        if (rb != null) { rb.velocity = Vector3.zero; rb.angularVelocity = Vector3.zero; }
        var e = transform.rotation.eulerAngles;
        transform.rotation = Quaternion.Euler(0f, e.y, 0f);
        if (lastPassedCp is not { } last)
        {
            Debug.LogError("ResetCar() No Checkpoint Passed");
            // With null no car counts as near, so the draw is over all spawn points. If there are
            // none, the car stays where it is, only stopped and levelled.
            var sp = RaceSpawnPoint.GetEmptyOne(null);
            if (sp != null) transform.position = new Vector3(sp.position.x, 3f, sp.position.z);
            return;
        }
        // Placed 3 m up so that it drops onto the road, facing the way it drove through the
        // checkpoint.
        transform.position = last.position + Vector3.up * 3f;
        transform.rotation = Quaternion.Euler(0f, last.rotation.eulerAngles.y, 0f);
    }

    /// <summary>Makes this car an AI car on this peer.</summary>
    public VehicleAIController ConvertToAI()
    {
        CacheParts();
        aiCtrl = GetComponent<VehicleAIController>() ?? gameObject.AddComponent<VehicleAIController>();
        var settings = GeneralSettings.Instance;
        if (settings != null)
        {
            aiCtrl.obstacleLayers = settings.AIObstacleMask;
            if (settings.AINames.Length > 0) NickName = settings.AINames[SharedRandom.Range(0, settings.AINames.Length)];
        }
        if (ctrl != null) { ctrl.stabilityControl = false; ctrl.tractionControl = false; }
        // AI cars hold no traffic area. Clearing the flag keeps OnDestroy from removing the area a
        // second time.
        if (m_trafficRing) { TrafficController.Instance?.RemoveArea(transform); m_trafficRing = false; }
        return aiCtrl;
    }

    /// <summary>The driving peer shares this car's progress with the others, so every peer ranks the same race.</summary>
    public void SyncProgress()
    {
        if (pView == null || pView.ViewID == 0 || !pView.IsMine || RealtimeNetwork.OfflineMode) return;
        var cps = RaceController.Instance?.CheckPoints;
        // An index travels instead of the transform, as each peer has its own scene objects; −1
        // means no next checkpoint. The checkpoint lists must therefore have the same order on all
        // peers.
        int next = nextCP != null && cps != null ? Array.IndexOf(cps, nextCP) : -1;
        // The method is called by name, so these arguments must match the parameters of
        // PunSyncRaceProgress in order and type.
        pView.RPC(nameof(PunSyncRaceProgress), RpcTarget.Others, PassedCPs.Count, CurrentLap, IsTrackCompleted, TotalRaceTime + 0f, next);
    }

    [NetworkRPC]
    private void PunSyncRaceProgress(int passed, int lap, bool completed, float raceTime, int nextIndex, NetworkMessageInfo info)
    {
        if (pView == null || info.Sender == null || info.Sender.ActorNumber != pView.OwnerActorNr)
        {
            Debug.LogWarning("PunSyncRaceProgress refused: only the car's owner may report its progress (sender " + (info.Sender?.ToString() ?? "gone") + ")");
            return;
        }
        // The owner's peer counts for itself, and a message must not overwrite those counts.
        if (pView.IsMine) return;
        ApplySharedProgress(passed, lap, completed, raceTime, nextIndex, RaceController.Instance?.CheckPoints);
    }

    /// <summary>Progress shared by the driving peer; only the car's owner is heard, counts and times kept in range.</summary>
    internal void ApplySharedProgress(int passed, int lap, bool completed, float raceTime, int nextIndex, Transform[] cps)
    {
        int n = cps?.Length ?? 0;
        // Without a checkpoint list n is 0, so nothing counts as passed and there is no next
        // checkpoint.
        passed = Math.Clamp(passed, 0, n);
        lap = Math.Max(0, lap);
        if (!float.IsFinite(raceTime) || raceTime < 0f) raceTime = 0f;
        PassedCPs.Clear();
        // Only a count is shared, so the set is rebuilt from the start of the list: a driver who
        // passed 0 and 2 appears here with 0 and 1. The count, which progress is based on, stays
        // right.
        for (int k = 0; k < passed && k < n; k++)
            if (cps[k].GetComponent<RoadCheckpoint>() is { } cp) PassedCPs.Add(cp);
        CurrentLap = lap;
        // Completion is only ever switched on here, so a message saying false cannot undo a
        // finish; ResetRaceData does that.
        if (completed) IsTrackCompleted = true;
        TotalRaceTime = raceTime;
        nextCP = nextIndex >= 0 && nextIndex < n ? cps[nextIndex] : null;
    }
}
