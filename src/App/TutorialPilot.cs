using Korvel;
using NightCourier.Platform.Vehicles;

namespace NightCourier.App;

/// <summary>
/// The autopilot of a tutorial level. It reads the step the tutorial checker waits for (the first one still
/// pending, in the checker's order) and performs it as a player would: between steps it drives the tutorial's
/// track like the race autopilot; for "brake" it brakes from above 50 km/h to a crawl and lets go; for "handbrake"
/// it drives onto open ground inside the track's loop and pulls the handbrake in a full-lock turn until the car has
/// turned well past 120 degrees; for "speed" it drives on until it is past 80 km/h; for "reverse1" it stops on a
/// straight and backs up for more than five seconds; for a step of numbered gates ("slalom", "jump") it finds its
/// way round the gate fields to a run-up in line with the first gate still to pass and drives through the gates in
/// order, trying again when one was missed.
/// </summary>
public sealed class TutorialPilot : IVehicleInputSource
{
    /// <summary>Speeds of the manoeuvres, km/h.</summary>
    public const float BrakeFrom = 62f, BrakeLetGoBelow = 4f, HandbrakeAt = 60f, RouteSpeed = 50f, SlalomSpeed = 22f, JumpSpeed = 70f;

    /// <summary>How far past its start the handbrake turn goes before the handbrake is let go, degrees.</summary>
    public const float HandbrakeTurn = 150f;

    /// <summary>How long it backs up, seconds (the step wants more than five).</summary>
    public const float ReverseFor = 5.8f;

    /// <summary>Room kept from a field of gates (the cones and the ramp stand among them), metres.</summary>
    public const float FieldMargin = 9f;

    private enum Move { Track, Braking, Handbrake, Stopping, Reversing, Route, Gates, Leaving }

    private readonly VehicleAutopilot m_track = new();
    private Move m_move;
    private string m_step;
    private float m_moveStarted, m_turnStartYaw, m_turnSide;
    private readonly List<Vector3> m_points = new();
    private int m_point;
    private float m_runSpeed;
    private bool m_leavingPlanned;
    private Move m_arrival;
    private RoadCheckpointTutorial m_gateAimed;
    private Transform m_segmentWaypoint;
    private Vector3 m_segmentStartPos;

    public void Feed(VehicleController car, ref VehicleInputs i)
    {
        string step = PendingStep();
        if (step != m_step)
        {
            m_step = step;
            if (step != null) Debug.Log("race-auto: the tutorial waits for \"" + step + "\"");
            // Done among the gates: back to the track round them. Any other move ends where it is.
            if (m_move is Move.Gates or Move.Route or Move.Leaving) Begin(Move.Leaving);
            else if (m_move != Move.Reversing) Begin(Move.Track);
        }
        NoteSegment(car);
        switch (m_move)
        {
            case Move.Track: Track(car, ref i); break;
            case Move.Braking: Braking(car, ref i); break;
            case Move.Handbrake: Handbrake(car, ref i); break;
            case Move.Stopping: Stopping(car, ref i); break;
            case Move.Reversing: Reversing(car, ref i); break;
            case Move.Route: Route(car, ref i); break;
            case Move.Gates: Gates(car, ref i); break;
            case Move.Leaving: Leaving(car, ref i); break;
        }
    }

    /// <summary>The first step of the checker's list that is still pending; null when there is none or no checker.</summary>
    public static string PendingStep()
    {
        if (!TutorialModeChecker.HasInstance) return null;
        var tutorials = TutorialModeChecker.Instance.Tutorials;
        foreach (var key in TutorialModeChecker.Steps)
            if (tutorials.TryGetValue(key, out var done) && done == null) return key;
        return null;
    }

    // ---- driving the track between steps, and the steps done on it ----

    private void Track(VehicleController car, ref VehicleInputs i)
    {
        m_track.Feed(car, ref i);
        switch (m_step)
        {
            case TutorialModeChecker.Brake:
                if (car.speed > BrakeFrom && OnStraight(car)) Begin(Move.Braking);
                break;
            case TutorialModeChecker.Handbrake:
                if (PlanTurnSpot(car)) Begin(Move.Route);
                break;
            case TutorialModeChecker.Reverse:
                if (OnStraight(car) && RoomBehind(car) > 45f) Begin(Move.Stopping);
                break;
            case TutorialModeChecker.Slalom:
            case TutorialModeChecker.Jump:
                if (PlanRunUp(car, m_step)) Begin(Move.Route);
                break;
        }
    }

    private void Braking(VehicleController car, ref VehicleInputs i)
    {
        m_track.Feed(car, ref i);
        i.gas = 0f;
        i.handbrake = 0f;
        // Let go above a standstill: held at rest the pedal would engage reverse.
        if (car.speed < BrakeLetGoBelow) { i.brake = 0f; Begin(Move.Track); }
        else i.brake = 1f;
    }

    private void Handbrake(VehicleController car, ref VehicleInputs i)
    {
        i.steer = m_turnSide;
        i.brake = 0f;
        // Turned well past the mark (measured as the checker does): the handbrake is let go and the track takes over.
        float turned = TutorialModeChecker.TurnBetween(m_turnStartYaw, car.transform.eulerAngles.y);
        if (turned >= HandbrakeTurn || Time.time - m_moveStarted > 8f)
        {
            i.handbrake = 0f;
            i.gas = 0f;
            Begin(Move.Leaving);
            return;
        }
        i.handbrake = 1f;
        // A car that slid to a stop before the mark is pulled round on the throttle.
        i.gas = car.speed < 12f ? 0.5f : 0f;
    }

    private void Stopping(VehicleController car, ref VehicleInputs i)
    {
        m_track.Feed(car, ref i);
        i.gas = 0f;
        i.handbrake = 0f;
        i.brake = 1f;
        // Held at rest the pedal engages reverse: from there on it is the reverse throttle.
        if (car.direction < 0) Begin(Move.Reversing);
    }

    private void Reversing(VehicleController car, ref VehicleInputs i)
    {
        i.steer = 0f;
        i.handbrake = 0f;
        if (Time.time - m_moveStarted < ReverseFor)
        {
            i.gas = 0f;
            i.brake = 0.2f;
            return;
        }
        // The gas brakes the backing car and takes reverse out once it has stopped.
        i.brake = 0f;
        i.gas = 0.5f;
        if (car.direction > 0) Begin(Move.Track);
    }

    // ---- the gates ----

    // The way to a run-up in line with the first gate of the step still to pass, round every gate field.
    private bool PlanRunUp(VehicleController car, string key)
    {
        var gates = GatesOf(key);
        if (gates.Count == 0) return false;
        var first = gates[0];
        var dir = PassDirection(gates, 0, car.transform.position);
        bool jump = key == TutorialModeChecker.Jump;
        float runUp = jump ? 70f : 16f;
        var start = Flat(first.transform.position) - dir * runUp;
        m_points.Clear();
        m_points.AddRange(WayRound(Flat(car.transform.position), start - dir * 10f, Fields()));
        m_points.Add(start);
        m_point = 0;
        m_runSpeed = jump ? JumpSpeed : SlalomSpeed;
        m_gateAimed = first;
        m_arrival = Move.Gates;
        return true;
    }

    // Open ground for the handbrake turn, between the car and the middle of the track's loop and well clear of the
    // gate fields; the way there round the fields, arriving at the turn's speed. None found: the turn is made here.
    private bool PlanTurnSpot(VehicleController car)
    {
        var p = Flat(car.transform.position);
        var centre = TrackCentre();
        var fields = Fields();
        foreach (float t in TurnSpotFractions)
        {
            var spot = Vector3.Lerp(p, centre, t);
            if (fields.Any(r => DistanceTo(r, spot) < TurnRoom)) continue;
            m_points.Clear();
            m_points.AddRange(WayRound(p, spot, fields));
            m_point = 0;
            m_runSpeed = HandbrakeAt;
            m_arrival = Move.Handbrake;
            return true;
        }
        StartTurn(car);
        return false;
    }

    // The side is chosen once: heading for the middle, the middle lies dead ahead and its side would flicker.
    private void StartTurn(VehicleController car)
    {
        m_turnStartYaw = car.transform.eulerAngles.y;
        m_turnSide = InsideOfTrack(car);
        Begin(Move.Handbrake);
    }

    private static readonly float[] TurnSpotFractions = { 0.5f, 0.35f, 0.65f, 0.25f, 0.75f };

    /// <summary>Open ground the handbrake turn wants round its spot, metres.</summary>
    public const float TurnRoom = 25f;

    private static float DistanceTo(Rect r, Vector3 p)
    {
        float dx = MathF.Max(0f, MathF.Max(r.xMin - p.x, p.x - r.xMax));
        float dz = MathF.Max(0f, MathF.Max(r.yMin - p.z, p.z - r.yMax));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private void Route(VehicleController car, ref VehicleInputs i)
    {
        bool last = m_point >= m_points.Count - 1;
        if (FollowPoints(car, ref i, last ? m_runSpeed : RouteSpeed))
        {
            if (m_arrival == Move.Handbrake)
            {
                StartTurn(car);
                return;
            }
            // In line with the first gate: the run through them, each from a little before to a little after it.
            var gates = GatesOf(m_step);
            if (gates.Count == 0) { Begin(Move.Leaving); return; }
            m_points.Clear();
            for (int k = 0; k < gates.Count; k++)
            {
                var at = Flat(gates[k].transform.position);
                var dir = PassDirection(gates, k, car.transform.position);
                m_points.Add(at - dir * 4f);
                m_points.Add(at + dir * 3f);
                if (k == gates.Count - 1) m_points.Add(at + dir * 20f);
            }
            m_point = 0;
            m_gateAimed = gates[0];
            Begin(Move.Gates);
        }
    }

    private void Gates(VehicleController car, ref VehicleInputs i)
    {
        // A gate passed in order switches off; one still on behind the car was missed: back to a run-up.
        if (m_gateAimed != null && m_gateAimed.gameObject.activeInHierarchy)
        {
            var to = Flat(m_gateAimed.transform.position) - Flat(car.transform.position);
            if (Vector3.Dot(to, Flat(car.transform.forward)) < -6f)
            {
                Debug.Log("race-auto: tutorial gate " + m_gateAimed.name + " missed; another run-up");
                if (PlanRunUp(car, m_step)) Begin(Move.Route);
                else Begin(Move.Leaving);
                return;
            }
        }
        else
        {
            var gates = GatesOf(m_step);
            m_gateAimed = gates.Count > 0 ? gates[0] : null;
        }
        if (FollowPoints(car, ref i, m_runSpeed)) Begin(Move.Leaving);
    }

    // Back to the track, round the gate fields, slowing from a run.
    private void Leaving(VehicleController car, ref VehicleInputs i)
    {
        var wp = car.currentWaypoint;
        if (wp == null) { Begin(Move.Track); return; }
        if (!m_leavingPlanned)
        {
            m_leavingPlanned = true;
            m_points.Clear();
            m_points.AddRange(WayRound(Flat(car.transform.position), Flat(wp.position), Fields()));
            m_point = 0;
        }
        if (m_points.Count <= 1 || FollowPoints(car, ref i, RouteSpeed)) { m_points.Clear(); Begin(Move.Track); }
    }

    /// <summary>Steers for the next point of the list at the speed given; true once the last one is reached.</summary>
    private bool FollowPoints(VehicleController car, ref VehicleInputs i, float speed)
    {
        var p = Flat(car.transform.position);
        while (m_point < m_points.Count)
        {
            var target = m_points[m_point];
            var from = m_point > 0 ? m_points[m_point - 1] : p;
            var seg = target - from;
            bool passed = seg.sqrMagnitude > 0.01f && Vector3.Dot(p - target, seg) > 0f;
            if ((target - p).magnitude < 2.5f || passed) m_point++;
            else break;
        }
        if (m_point >= m_points.Count) return true;
        SteerFor(car, m_points[m_point], speed, ref i);
        return false;
    }

    private static void SteerFor(VehicleController car, Vector3 target, float speed, ref VehicleInputs i)
    {
        var t = car.transform;
        var to = target - Flat(t.position);
        float angle = Vector3.SignedAngle(Flat(t.forward), to, Vector3.up);
        float steerMax = Mathf.Lerp(car.maxSteerAngle, car.highSpeedSteerAngle, car.speed / VehicleController.HighSpeedSteerAt);
        i.steer = Math.Clamp(angle / MathF.Max(5f, steerMax), -1f, 1f);
        float want = speed * Mathf.Lerp(1f, 0.45f, Math.Clamp(MathF.Abs(angle) / 60f, 0f, 1f));
        float err = want - car.speed;
        i.gas = Math.Clamp(err * 0.12f, 0f, 1f);
        i.brake = err < -3f ? Math.Clamp(-err * 0.08f, 0f, 1f) : 0f;
        i.handbrake = 0f;
    }

    /// <summary>The step's gates still to pass (the passed ones are switched off), in their order.</summary>
    public static List<RoadCheckpointTutorial> GatesOf(string key)
    {
        var list = new List<RoadCheckpointTutorial>();
        foreach (var g in Object.FindObjectsOfType<RoadCheckpointTutorial>())
            if (g.key == key) list.Add(g);
        list.Sort((a, b) => a.index.CompareTo(b.index));
        return list;
    }

    // The way through gate k: along the gate's facing, pointing on to the next gate (or on from the one before).
    private static Vector3 PassDirection(List<RoadCheckpointTutorial> gates, int k, Vector3 from)
    {
        var f = Flat(gates[k].transform.forward).normalized;
        var here = Flat(gates[k].transform.position);
        Vector3 along = k + 1 < gates.Count ? Flat(gates[k + 1].transform.position) - here
            : k > 0 ? here - Flat(gates[k - 1].transform.position)
            : here - Flat(from);
        return Vector3.Dot(f, along) < 0f ? -f : f;
    }

    /// <summary>Ground rectangles around each step's gates (every gate of the map, passed or not), widened by the margin.</summary>
    public static List<Rect> Fields()
    {
        var byKey = new Dictionary<string, Rect>();
        foreach (var g in Object.FindObjectsOfType<RoadCheckpointTutorial>(true))
        {
            var p = g.transform.position;
            var r = new Rect(p.x - FieldMargin, p.z - FieldMargin, 2f * FieldMargin, 2f * FieldMargin);
            byKey[g.key ?? ""] = byKey.TryGetValue(g.key ?? "", out var had) ? Union(had, r) : r;
        }
        return byKey.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Value).ToList();
    }

    private static Rect Union(Rect a, Rect b) => Rect.MinMaxRect(MathF.Min(a.xMin, b.xMin), MathF.Min(a.yMin, b.yMin), MathF.Max(a.xMax, b.xMax), MathF.Max(a.yMax, b.yMax));

    /// <summary>
    /// The shortest way from one ground point to another that crosses none of the rectangles (x and z as x and y),
    /// through their corners: the points to drive to after the start, the goal last. A goal inside a rectangle is
    /// gone to straight.
    /// </summary>
    public static List<Vector3> WayRound(Vector3 from, Vector3 to, IReadOnlyList<Rect> fields)
    {
        var nodes = new List<Vector3> { from, to };
        foreach (var r in fields)
        {
            const float out_ = 0.5f;
            nodes.Add(new Vector3(r.xMin - out_, 0f, r.yMin - out_));
            nodes.Add(new Vector3(r.xMax + out_, 0f, r.yMin - out_));
            nodes.Add(new Vector3(r.xMax + out_, 0f, r.yMax + out_));
            nodes.Add(new Vector3(r.xMin - out_, 0f, r.yMax + out_));
        }
        int n = nodes.Count;
        var dist = Enumerable.Repeat(float.PositiveInfinity, n).ToArray();
        var prev = Enumerable.Repeat(-1, n).ToArray();
        var done = new bool[n];
        dist[0] = 0f;
        for (int round = 0; round < n; round++)
        {
            int u = -1;
            for (int k = 0; k < n; k++) if (!done[k] && (u < 0 || dist[k] < dist[u])) u = k;
            if (u < 0 || float.IsPositiveInfinity(dist[u])) break;
            done[u] = true;
            if (u == 1) break;
            for (int v = 0; v < n; v++)
            {
                if (done[v] || !Clear(nodes[u], nodes[v], fields, v == 1 ? to : (Vector3?)null)) continue;
                float d = dist[u] + (nodes[v] - nodes[u]).magnitude;
                if (d < dist[v]) { dist[v] = d; prev[v] = u; }
            }
        }
        var way = new List<Vector3>();
        if (prev[1] < 0) { way.Add(to); return way; }
        for (int k = 1; k != 0; k = prev[k]) way.Add(nodes[k]);
        way.Reverse();
        return way;
    }

    // A straight leg crosses no rectangle (one holding the goal itself does not count against the leg to it).
    private static bool Clear(Vector3 a, Vector3 b, IReadOnlyList<Rect> fields, Vector3? goal)
    {
        foreach (var r in fields)
        {
            if (goal is { } g && r.Contains(new Vector2(g.x, g.z))) continue;
            if (r.Contains(new Vector2(a.x, a.z)) && !(r.Contains(new Vector2(b.x, b.z)))) continue;
            if (SegmentCrosses(a, b, r)) return false;
        }
        return true;
    }

    private static bool SegmentCrosses(Vector3 a, Vector3 b, Rect r)
    {
        // Slab test of the segment against the rectangle.
        float t0 = 0f, t1 = 1f;
        float dx = b.x - a.x, dz = b.z - a.z;
        if (!Slab(a.x, dx, r.xMin, r.xMax, ref t0, ref t1)) return false;
        if (!Slab(a.z, dz, r.yMin, r.yMax, ref t0, ref t1)) return false;
        return t1 > t0;
    }

    private static bool Slab(float start, float delta, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(delta) < 1e-6f) return start > min && start < max;
        float ta = (min - start) / delta, tb = (max - start) / delta;
        if (ta > tb) (ta, tb) = (tb, ta);
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t1 > t0;
    }

    // ---- where the car is on the track ----

    private void Begin(Move move)
    {
        m_move = move;
        m_moveStarted = Time.time;
        m_leavingPlanned = false;
    }

    private void NoteSegment(VehicleController car)
    {
        if (ReferenceEquals(car.currentWaypoint, m_segmentWaypoint)) return;
        m_segmentWaypoint = car.currentWaypoint;
        m_segmentStartPos = car.transform.position;
    }

    // Heading for the current waypoint along a stretch with room ahead, so a stop or a spin ends on open ground.
    private static bool OnStraight(VehicleController car)
    {
        var wp = car.currentWaypoint;
        if (wp == null) return false;
        var to = Flat(wp.position) - Flat(car.transform.position);
        return to.magnitude > 40f && MathF.Abs(Vector3.SignedAngle(Flat(car.transform.forward), to, Vector3.up)) < 12f;
    }

    // How far the car came along this stretch: the road behind it that a backing car can use.
    private float RoomBehind(VehicleController car) => (Flat(car.transform.position) - Flat(m_segmentStartPos)).magnitude;

    // Full lock towards the middle of the track's loop, where the ground is open.
    private static float InsideOfTrack(VehicleController car)
    {
        var t = car.transform;
        return Vector3.Cross(Flat(t.forward), TrackCentre() - Flat(t.position)).y < 0f ? -1f : 1f;
    }

    // The middle of the track's checkpoints, on the ground.
    private static Vector3 TrackCentre()
    {
        var cps = RaceController.Instance?.CheckPoints;
        if (cps == null || cps.Length == 0) return Vector3.zero;
        var centre = Vector3.zero;
        foreach (var c in cps) centre += c.position;
        return Flat(centre / cps.Length);
    }

    private static Vector3 Flat(Vector3 v) => new(v.x, 0f, v.z);
}
