using NightCourier.Platform.Networking;

namespace Korvel;

/// <summary>
/// One street traffic car: spawned by the master from a pooled template, it follows the baked lane waypoints
/// at its cruise speed, slows behind traffic, stops for players' cars, obstacles and red lights, takes a random
/// continuation at every road end, turns round at dead ends and breaks down when a player's car hits it hard.
/// Other peers only show it: the pose comes through the body sync, the path and driving state through its stream.
/// </summary>
[CollisionReadInCall]
public class TrafficVehicle : MonoBehaviour, INetworkObservable
{
    public const string TrafficTag = "Traffic";
    public const string PlayerTag = "Player";
    public const float ArrivalDistance = 5f;
    public const float LaneEndArrivalDistance = 2f;
    public const float FollowBrakeDistance = 10f;
    public const float BreakdownSpeed = 5f;

    /// <summary>The enabled traffic cars.</summary>
    public static readonly List<TrafficVehicle> Instances = new();

    public NetworkView pView;
    public Collider DetectorColl;
    public Rigidbody Rigid;
    public bool SetBodyMaterial = true;
    public MeshRenderer BodyRend;
    public Transform FrontLeftW, FrontRightW, RearLeftW, RearRightW;
    public float DefaultSpeed;
    public float CurrentSpeed;
    public float TurnLerpSpeed = 0.05f;
    public float AcclrLerpSpeed = 0.2f;
    public float BreakLerpSpeed = 3f;
    public float WheelRotation = 2400f;
    public bool IsBroken;
    public bool IsBreaking;
    [NonSerialized] public Vector4[] pathToFollow;
    public int CurrentPathIndex = -1;
    public int RoadInfoIndex;
    public int RoadPointIndex;
    public int RoadLane;
    public int RoadLaneOrder;
    // The sensor sets are small lists: the first entry is the one followed, and reading them allocates nothing.
    // They are sized when the car is made, so a sensor filling up on the road does not allocate either.
    // Sized for a jam in front and a dressed kerb (posts, fence panels), so the sensor never grows them mid-drive.
    [NonSerialized] public readonly List<TrafficVehicle> FrontSideVehicles = new(16);
    [NonSerialized] public readonly List<Rigidbody> FrontSidePlayers = new(8);
    [NonSerialized] public readonly List<Collider> FrontSideObstacles = new(16);
    public Collider TrafficLight;
    public bool toNegative;
    public bool lookAt;
    [NonSerialized] public MaterialPropertyBlock materialColorBlock;

    private bool m_drove;
    private bool m_badStreamLogged;
    private NetworkRigidbodySync m_sync;

    private static SceneTrafficStorage Store => SceneTrafficStorage.Instance;

    public SceneTrafficStorage.RoadInfo Info
    {
        get
        {
            var s = Store;
            return s != null && RoadInfoIndex >= 0 && RoadInfoIndex < s.RoadInfos.Length ? s.RoadInfos[RoadInfoIndex] : null;
        }
    }

    public SceneTrafficStorage.RoadPoint Point
    {
        get
        {
            var s = Store;
            return s != null && RoadPointIndex >= 0 && RoadPointIndex < s.RoadPoints.Length ? s.RoadPoints[RoadPointIndex] : null;
        }
    }

    public Vector3 CurrentTarget => (Vector3)pathToFollow[CurrentPathIndex];

    public Vector3 NextCurrentTarget
    {
        get
        {
            int next = CurrentPathIndex + (toNegative ? 1 : -1);
            return pathToFollow != null && next >= 0 && next < pathToFollow.Length ? (Vector3)pathToFollow[next] : Vector3.zero;
        }
    }

    public float BodySpeed => Rigid != null ? Rigid.velocity.magnitude : 0f;

    /// <summary>Steering and driving run on the master, for a car it controls (or one that is not networked).</summary>
    public bool Drives => RealtimeNetwork.IsMasterClient && (pView == null || pView.ViewID == 0 || pView.IsMine);

    protected override void Awake()
    {
        pView = GetComponent<NetworkView>();
        if (Rigid == null) Rigid = GetComponent<Rigidbody>();
        m_sync = GetComponent<NetworkRigidbodySync>();
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnEnable()
    {
        IsBroken = false;
        IsBreaking = false;
        FrontSideVehicles.Clear();
        FrontSidePlayers.Clear();
        FrontSideObstacles.Clear();
        TrafficLight = null;
        pathToFollow = null;
        CurrentPathIndex = -1;
        DefaultSpeed = CurrentSpeed = 0f;
        m_badStreamLogged = false;
        m_drove = Drives;
        if (Rigid != null) Rigid.useGravity = m_drove;
        if (!string.IsNullOrEmpty(gameObject.scene.name) && !Instances.Contains(this)) Instances.Add(this);
        if (pView != null) pView.OwnershipTransferred += OnOwnershipTransferred;
        // Every spawn brings its own colour, so a car reused from the pool does not keep its first one.
        ApplyColour();
    }

    protected override void OnDisable()
    {
        Instances.Remove(this);
        if (pView != null) pView.OwnershipTransferred -= OnOwnershipTransferred;
    }

    private void ApplyColour()
    {
        var data = pView != null ? pView.InstantiationData : null;
        if (data == null) return; // not spawned through the network (a template or a test fixture)
        materialColorBlock ??= new MaterialPropertyBlock();
        if (!TryParseColour(data.Length > 0 ? data[0] as string : null, out var colour))
        {
            Debug.LogError("ColorUtility.TryParseHtmlString failed:" + string.Join(",", data), this);
            var colours = GeneralSettings.Instance?.TrafficVarColors;
            colour = colours != null && colours.Length > 0 ? colours.GetRandom() : default;
        }
        materialColorBlock.SetColor(MaterialPropertyBlock.ColorName, colour);
        if (BodyRend != null) BodyRend.SetPropertyBlock(materialColorBlock);
    }

    /// <summary>The colour text of a spawn: "#" and exactly eight hexadecimal digits RRGGBBAA.</summary>
    public static bool TryParseColour(string text, out Color colour)
    {
        colour = default;
        if (text == null || text.Length != 9 || text[0] != '#') return false;
        for (int i = 1; i < 9; i++) if (!Uri.IsHexDigit(text[i])) return false;
        return ColorUtility.TryParseHtmlString(text, out colour);
    }

    /// <summary>The colour text of a spawn for <paramref name="colour"/>.</summary>
    public static string ColourText(Color colour) => "#" + ColorUtility.ToHtmlStringRGBA(colour);

    // ---- lanes ----

    /// <summary>The signed order of lane <paramref name="lane"/> of <paramref name="count"/>; negative orders drive to higher waypoints.</summary>
    public static int LaneOrderOf(int lane, int count)
    {
        int o = lane - count / 2;
        return o >= 0 ? o + 1 : o;
    }

    /// <summary>Puts the car on the lane of a road point.</summary>
    public void InitPath(int roadInfoIndex, int roadPointIndex, float speed, bool lookAt)
    {
        var store = Store ?? throw new InvalidOperationException("No traffic storage in the scene");
        RoadInfoIndex = roadInfoIndex;
        RoadPointIndex = roadPointIndex;
        var point = store.RoadPoints[roadPointIndex];
        int l = point.LaneNo, w = point.LaneWaypointIndex;
        var info = store.RoadInfos[roadInfoIndex];
        pathToFollow = info.Lanes[l].Positions;
        if (w < 0 || w >= pathToFollow.Length)
        {
            Debug.Log(l + " " + speed + " ", this);
            throw new InvalidOperationException("currentIndex :" + w + "/" + pathToFollow.Length);
        }
        CurrentPathIndex = w;
        DefaultSpeed = CurrentSpeed = speed;
        RoadLane = l;
        RoadLaneOrder = LaneOrderOf(l, info.Lanes.Length);
        toNegative = RoadLaneOrder < 0;
        this.lookAt = lookAt;
        if (lookAt)
        {
            int next = toNegative ? w + 1 : w - 1;
            if (next >= 0 && next < pathToFollow.Length)
            {
                var dir = (Vector3)pathToFollow[next] - (Vector3)pathToFollow[w];
                if (dir.sqrMagnitude > 1e-8f) transform.rotation = Quaternion.LookRotation(dir, Vector3.up);
            }
            this.lookAt = false;
        }
    }

    // Positive when the car is nearer the road's positive end; without a road piece, the ends of its lanes say.
    private bool OnPositiveSide(SceneTrafficStorage.RoadInfo info)
    {
        var p = transform.position;
        var road = info.Road;
        if (road != null && road.SnapNodePositive != null && road.SnapNodeNegative != null)
            return (p - road.SnapNodePositive.transform.position).sqrMagnitude < (p - road.SnapNodeNegative.transform.position).sqrMagnitude;
        foreach (var lane in info.Lanes)
        {
            if (lane.Positions.Length == 0) continue;
            return (p - (Vector3)lane.Positions[0]).sqrMagnitude < (p - (Vector3)lane.Positions[^1]).sqrMagnitude;
        }
        return true;
    }

    /// <summary>Continues at the end of the current lane: a random continuation road, or back along this one.</summary>
    public void InitNextPath()
    {
        var store = Store;
        var info = Info;
        if (store == null || info == null) return;
        bool positive = OnPositiveSide(info);
        var next = positive ? info.PositiveInfos : info.NegativeInfos;
        if (next.Length > 0)
        {
            int r = next[Random.Range(0, next.Length)];
            if (r >= 0 && r < store.RoadInfos.Length && store.RoadInfos[r].Lanes.Length > 0)
            {
                var road = store.RoadInfos[r];
                bool nearPositive = OnPositiveSide(road);
                // Near the positive end the lanes of negative order lead away from it, near the negative end those of positive order.
                var lane = PickLane(road, nearPositive ? -1 : 1);
                InitPath(r, nearPositive ? lane.PositiveRoadPointIndex : lane.NegativeRoadPointIndex, DefaultSpeed, false);
                return;
            }
        }
        // A dead end: back along the nearest lane of the other direction.
        var back = NearestOpposite(info, RoadLaneOrder);
        if (back == null) return;
        InitPath(RoadInfoIndex, positive ? back.PositiveRoadPointIndex : back.NegativeRoadPointIndex, DefaultSpeed, true);
    }

    private static SceneTrafficStorage.Lane PickLane(SceneTrafficStorage.RoadInfo road, int sign)
    {
        int n = road.Lanes.Length, count = 0;
        for (int l = 0; l < n; l++) if (Math.Sign(LaneOrderOf(l, n)) == sign) count++;
        if (count == 0) return road.Lanes[Random.Range(0, n)];
        int pick = Random.Range(0, count);
        for (int l = 0; l < n; l++)
        {
            if (Math.Sign(LaneOrderOf(l, n)) != sign) continue;
            if (pick-- == 0) return road.Lanes[l];
        }
        return road.Lanes[0];
    }

    private static SceneTrafficStorage.Lane NearestOpposite(SceneTrafficStorage.RoadInfo road, int order)
    {
        int n = road.Lanes.Length;
        SceneTrafficStorage.Lane best = null;
        int bestGap = int.MaxValue;
        for (int l = 0; l < n; l++)
        {
            int o = LaneOrderOf(l, n);
            if (Math.Sign(o) == Math.Sign(order)) continue;
            int gap = Math.Abs(Math.Abs(o) - Math.Abs(order));
            if (gap < bestGap) { bestGap = gap; best = road.Lanes[l]; }
        }
        return best;
    }

    // ---- per frame ----

    protected override void Update()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Steer();
        TrafficController.OwnTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    /// <summary>
    /// How near a waypoint counts as reached: <see cref="ArrivalDistance"/>, and <see cref="LaneEndArrivalDistance"/>
    /// for the first and last of a lane, at the edges of the junctions. A car that turned 5 m short of a junction's
    /// edge, going in or coming out, would cut the corner over the pavement into the kerb walls and posts there; it
    /// drives up to the edge and turns in the junction.
    /// </summary>
    public float ArrivalDistanceOf(int pathIndex)
        => pathToFollow != null && (pathIndex == 0 || pathIndex == pathToFollow.Length - 1) ? LaneEndArrivalDistance : ArrivalDistance;

    /// <summary>The per-frame steering: arrival, braking, following and cornering (the master's cars only).</summary>
    public void Steer()
    {
        bool drives = Drives;
        if (drives != m_drove) RoleChanged(drives);
        if (!drives || IsBroken) return;

        if (pathToFollow == null)
        {
            var info = Info;
            var point = Point;
            if (info != null && point != null && point.LaneNo >= 0 && point.LaneNo < info.Lanes.Length) pathToFollow = info.Lanes[point.LaneNo].Positions;
            if (pathToFollow == null)
            {
                Debug.LogException(new InvalidOperationException("pathToFollow"), this);
                enabled = false;
                return;
            }
        }

        var body = Rigid != null ? Rigid.position : transform.position;
        if (CurrentPathIndex < 0 || CurrentPathIndex >= pathToFollow.Length || (body - CurrentTarget).magnitude < ArrivalDistanceOf(CurrentPathIndex))
        {
            CurrentPathIndex += toNegative ? 1 : -1;
            if (CurrentPathIndex <= -1 || CurrentPathIndex >= pathToFollow.Length) InitNextPath();
            if (CurrentPathIndex < 0 || CurrentPathIndex >= pathToFollow.Length) return;
        }

        PruneSensor();
        IsBreaking = FrontSidePlayers.Count > 0 || TrafficLight != null || FrontSideObstacles.Count > 0;

        var other = Followed();
        if (other == null) CurrentSpeed = DefaultSpeed;
        else
        {
            CurrentSpeed = Math.Clamp(other.BodySpeed, 0f, DefaultSpeed);
            if ((other.transform.position - body).magnitude < FollowBrakeDistance) IsBreaking = true;
        }

        float a = Vector3.Angle(CurrentTarget - body, transform.forward);
        CurrentSpeed *= Math.Clamp((50f - a) / 50f, 0f, 1f);
    }

    /// <summary>The longest ring of cars waiting for one another that <see cref="Followed"/> looks for.</summary>
    public const int MaxWaitLoop = 32;

    /// <summary>
    /// The car this one follows: the first in its sensor, except one whose wait comes back round to this car. Cars
    /// that meet in a junction can each wait for the next, nose to nose or in a ring of three or more, and would wait
    /// for ever: in every such ring the car with the lowest network id goes on and the others wait for it.
    /// </summary>
    public TrafficVehicle Followed()
    {
        foreach (var other in FrontSideVehicles)
        {
            if (WaitsFor(other) && !GoesFirstInLoop(other)) return other;
        }
        return null;
    }

    // The car this one waits for before rings are looked for: the first in its sensor, with nose-to-nose pairs
    // settled by id. A broken car waits for nothing: it stands whatever happens, so no ring runs through it.
    private TrafficVehicle Ahead()
    {
        if (IsBroken) return null;
        foreach (var other in FrontSideVehicles)
        {
            if (WaitsFor(other)) return other;
        }
        return null;
    }

    // Whether this car waits for a car in its sensor: one still about, and not the other side of a nose-to-nose
    // pair that this car, with the lower id, goes first in.
    private bool WaitsFor(TrafficVehicle other)
        => other != null && other.isActiveAndEnabled && !(other.FrontSideVehicles.Contains(this) && OrderKey < other.OrderKey);

    // Whether the wait that starts at first comes back to this car through cars with higher ids only: then this car
    // is the one of the ring that goes on. Every car of the ring walks the same waits, so they agree on it.
    private bool GoesFirstInLoop(TrafficVehicle first)
    {
        int key = OrderKey;
        var c = first;
        for (int i = 0; i < MaxWaitLoop && c != null; i++)
        {
            if (ReferenceEquals(c, this)) return true;
            if (c.OrderKey < key) return false;
            c = c.Ahead();
        }
        return false;
    }

    private int OrderKey => pView != null && pView.ViewID != 0 ? pView.ViewID : GetInstanceID();

    // Entries whose object is gone or inactive (a car back in the pool, a culled junction, a destroyed player car) go.
    private void PruneSensor()
    {
        for (int i = FrontSideVehicles.Count - 1; i >= 0; i--)
        {
            var v = FrontSideVehicles[i];
            if (v == null || !v.isActiveAndEnabled) FrontSideVehicles.RemoveAt(i);
        }
        for (int i = FrontSidePlayers.Count - 1; i >= 0; i--)
        {
            var p = FrontSidePlayers[i];
            if (p == null || !p.gameObject.activeInHierarchy) FrontSidePlayers.RemoveAt(i);
        }
        for (int i = FrontSideObstacles.Count - 1; i >= 0; i--)
        {
            var o = FrontSideObstacles[i];
            if (o == null || !o.enabled || !o.gameObject.activeInHierarchy) FrontSideObstacles.RemoveAt(i);
        }
        if (TrafficLight == null || !TrafficLight.enabled || !TrafficLight.gameObject.activeInHierarchy) TrafficLight = null;
    }

    // A car that changes hands: the new master restores what the stream does not carry; gravity follows the role.
    private void RoleChanged(bool drives)
    {
        m_drove = drives;
        if (Rigid != null) Rigid.useGravity = drives;
        if (!drives) return;
        toNegative = RoadLaneOrder < 0;
        if (DefaultSpeed <= 0f)
        {
            var c = MapControllerConfigs.Instance;
            DefaultSpeed = c != null ? Random.Range(c.TrafficVehicleMinSpeed, c.TrafficVehicleMaxSpeed) : 15f;
        }
        var info = Info;
        if (info != null && RoadLane >= 0 && RoadLane < info.Lanes.Length) pathToFollow = info.Lanes[RoadLane].Positions;
        else if (pathToFollow == null && info != null && Point != null && Point.LaneNo >= 0 && Point.LaneNo < info.Lanes.Length)
            pathToFollow = info.Lanes[Point.LaneNo].Positions;
    }

    protected override void FixedUpdate()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        PhysicsStep();
        TrafficController.OwnTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    private void PhysicsStep()
    {
        if (IsBroken) return;
        float dt = Time.fixedDeltaTime;
        if (Rigid == null || pathToFollow == null) return;
        if (!Drives)
        {
            RotateWheels(m_sync != null && m_sync.HasReceived ? m_sync.ReceivedVelocity.magnitude : Rigid.velocity.magnitude, dt);
            return;
        }
        if (CurrentPathIndex < 0 || CurrentPathIndex >= pathToFollow.Length) return;
        var pos = Rigid.position;
        var rot = Rigid.rotation;
        var target = CurrentTarget;
        target.y = pos.y - 0.01f;
        var dir = target - pos;
        var wanted = dir.sqrMagnitude > 1e-8f ? Quaternion.LookRotation(dir, Vector3.up) : rot;
        var blended = Quaternion.Slerp(rot, wanted, TurnLerpSpeed);
        var e = rot.eulerAngles;
        var turned = Quaternion.Euler(e.x, blended.eulerAngles.y, e.z);
        Rigid.rotation = turned;

        var forward = turned * Vector3.forward;
        var wantedVelocity = IsBreaking ? Vector3.zero : forward * CurrentSpeed;
        var v = Rigid.velocity;
        // Slowing down is braking, for a corner or a slower car ahead as for a stop: at the gentle rate of
        // speeding up a car would take a junction's turn at its cruise speed and run wide onto the pavement.
        bool slows = IsBreaking || CurrentSpeed * CurrentSpeed < Vector3.Dot(v, v) - 0.01f;
        float t = Math.Clamp((slows ? BreakLerpSpeed : AcclrLerpSpeed) * dt, 0f, 1f);
        // The tyres grip the road: the body runs where it points, so no sideways speed is kept (the body rides
        // clear of the road, so no friction there takes it away). Without this a car that turns at a junction
        // slides on across it, over the kerb and through the railing, while its nose swings round.
        var right = turned * Vector3.right;
        v -= right * Vector3.Dot(v, right);
        v += (wantedVelocity - v) * t;
        v.y = Ride(pos, v.y, dt);
        // A car that stood still may have been put to sleep; driving off wakes it.
        if (!IsBreaking && CurrentSpeed > 0f) Rigid.WakeUp();
        Rigid.velocity = v;
        RotateWheels(v.magnitude, dt);
    }

    /// <summary>Metres of ground below the car's origin that the wheels are taken to stand on.</summary>
    public const float RideProbe = 1f;

    private static int s_groundMask;

    /// <summary>The highest step the wheels roll up (a kerb); anything higher is a wall the body runs into.</summary>
    public const float MaxStep = 0.25f;

    // The body rides on its wheels: its collider stays clear of the road (whose friction would hold it), and the
    // wheels keep its origin on the ground below. A kerb is climbed by standing the car on it, with no upward
    // speed: a lift given as speed would carry on once the car is up and throw it into the air (over a railing).
    private float Ride(Vector3 pos, float vy, float dt)
    {
        if (s_groundMask == 0) s_groundMask = ~(LayerMask.GetMask(TrafficCarTemplates.TrafficLayerName, TrafficCarTemplates.RaceCarLayerName) | (1 << 2));
        if (!Physics.Raycast(pos + Vector3.up * RideProbe, Vector3.down, out var hit, RideProbe * 2f, s_groundMask, QueryTriggerInteraction.Ignore)) return vy;
        float gap = pos.y - hit.point.y;
        if (gap > 0.02f || gap < -MaxStep) return vy;
        if (gap >= 0f) return Math.Max(vy, -gap / dt);
        Rigid.position = new Vector3(pos.x, hit.point.y, pos.z);
        return Math.Max(vy, 0f);
    }

    /// <summary>Spins the wheel meshes by the distance travelled.</summary>
    public void RotateWheels(float rigidVelocityMagnitude, float deltaTime)
    {
        if (FrontLeftW == null) return;
        var q = Quaternion.AngleAxis(rigidVelocityMagnitude * deltaTime * WheelRotation, Vector3.right);
        var r = FrontLeftW.localRotation * q;
        FrontLeftW.localRotation = r;
        if (FrontRightW != null) FrontRightW.localRotation = r;
        if (RearLeftW != null) RearLeftW.localRotation = r;
        if (RearRightW != null) RearRightW.localRotation = r;
    }

    // ---- sensor and hits ----

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(TrafficLights.TrafficLightTag)) TrafficLight = other;
        var body = other.attachedRigidbody;
        if (body == null)
        {
            if (other.CompareTag(TrafficTag) && !FrontSideObstacles.Contains(other)) FrontSideObstacles.Add(other);
            return;
        }
        if (other.isTrigger) return;
        if (body.CompareTag(TrafficTag))
        {
            var car = body.GetComponent<TrafficVehicle>();
            if (car != null) { if (car != this && !FrontSideVehicles.Contains(car)) FrontSideVehicles.Add(car); }
            else if (!FrontSideObstacles.Contains(other)) FrontSideObstacles.Add(other);
        }
        else if (body.CompareTag(PlayerTag) && !FrontSidePlayers.Contains(body)) FrontSidePlayers.Add(body);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(TrafficLights.TrafficLightTag) && ReferenceEquals(TrafficLight, other)) TrafficLight = null;
        var body = other.attachedRigidbody;
        if (body == null)
        {
            if (other.CompareTag(TrafficTag)) FrontSideObstacles.Remove(other);
            return;
        }
        if (other.isTrigger) return;
        if (body.CompareTag(TrafficTag))
        {
            var car = body.GetComponent<TrafficVehicle>();
            if (car != null) FrontSideVehicles.Remove(car);
            else FrontSideObstacles.Remove(other);
        }
        else if (body.CompareTag(PlayerTag)) FrontSidePlayers.Remove(body);
    }

    protected override void OnCollisionEnter(Collision collision) => OnHit(collision.rigidbody, collision.relativeVelocity.magnitude);

    /// <summary>A hit by <paramref name="other"/>: a player's car faster than 5 m/s breaks the car down (on the master).</summary>
    public void OnHit(Rigidbody other, float relativeSpeed)
    {
        if (!Drives) return;
        if (other != null && other.CompareTag(PlayerTag) && relativeSpeed > BreakdownSpeed) IsBroken = true;
    }

    // ---- stream ----

    public void OnNetworkSerializeView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(IsBroken);
            stream.SendNext(IsBreaking);
            stream.SendNext(CurrentPathIndex);
            stream.SendNext(RoadInfoIndex);
            stream.SendNext(RoadPointIndex);
            stream.SendNext(RoadLane);
            stream.SendNext(RoadLaneOrder);
            return;
        }
        bool broken = stream.ReceiveBool();
        bool breaking = stream.ReceiveBool();
        int pathIndex = stream.ReceiveInt();
        int infoIndex = stream.ReceiveInt();
        int pointIndex = stream.ReceiveInt();
        int lane = stream.ReceiveInt();
        int order = stream.ReceiveInt();
        IsBroken = broken;
        IsBreaking = breaking;
        // The indexes come from another peer: a set that does not fit this map's data is dropped.
        var store = Store;
        if (store == null) return;
        if (infoIndex < 0 || infoIndex >= store.RoadInfos.Length || pointIndex < 0 || pointIndex >= store.RoadPoints.Length
            || lane < 0 || lane >= store.RoadInfos[infoIndex].Lanes.Length
            || pathIndex < -1 || pathIndex > store.RoadInfos[infoIndex].Lanes[lane].Positions.Length)
        {
            if (!m_badStreamLogged)
            {
                m_badStreamLogged = true;
                Debug.LogError($"TrafficVehicle '{name}': stream indexes out of range (road {infoIndex}, point {pointIndex}, lane {lane}, waypoint {pathIndex}); the last valid ones are kept", this);
            }
            return;
        }
        RoadInfoIndex = infoIndex;
        RoadPointIndex = pointIndex;
        RoadLane = lane;
        RoadLaneOrder = order;
        CurrentPathIndex = pathIndex;
        pathToFollow = store.RoadInfos[infoIndex].Lanes[lane].Positions;
        toNegative = order < 0;
    }

    private void OnOwnershipTransferred(NetworkView view, Player previousOwner, Player newOwner) => OnOwnerChange(newOwner, previousOwner);

    public virtual void OnOwnerChange(Player newOwner, Player previousOwner)
    {
        Debug.Log("Owner changed to " + newOwner?.NickName, this);
    }
}
