/*
 * Plays the free-ride step of the journey: starts a ride with VeryHigh traffic from the menu, lets
 * the autopilot follow a planned route for a fixed game time, then leaves through the pause menu.
 * StepFreeRide is a coroutine that yields the shared press and wait helpers and fails the step by
 * throwing JourneyFailure. Before driving, FreeRideRoute walks the city's street splines and turns
 * them into a waypoint container, using EndsAt and RoadLength. The same container serves the whole
 * ride; after a reset from the pause menu, NearestAhead picks the point to rejoin it.
 */
using System.Collections;
using System.Globalization;
using Korvel;
using NightCourier.Platform.Vehicles;
using WeaveRoads;

namespace NightCourier.App.Journey;

// Free ride: the streets the player drives along, the map, the way out.
public sealed partial class Journey
{
    /// <summary>
    /// Game time spent in the driving loop; the full map is opened once after half of it, at 45 s.
    /// </summary>
    public const float FreeRideSeconds = 90f;

    /// <summary>Flat distance within which the car counts as driving through a junction, metres.</summary>
    public const float JunctionReach = 12f;

    /// <summary>
    /// Waits for each screen before touching it, since a press only finds buttons that are already
    /// up. The step passes only if the ride lasts its full time without a finish, goes through at
    /// least one junction and shows at least one traffic car.
    /// </summary>
    private IEnumerator StepFreeRide()
    {
        yield return Press("FreeRideButton");
        yield return Showing<FreeRideView>();
        var menu = JourneyPlayer.View<FreeRideView>();
        var heavy = menu.TrafficAmount[(int)Traffic.VeryHigh];
        yield return PressIn(Traffic.VeryHigh.ToString(), menu.transform);
        // The toggle itself must report the choice before Start is pressed, so the ride cannot
        // begin with another traffic setting.
        yield return Until(() => heavy.isOn, "VeryHigh traffic chosen");
        yield return Press("StartBtn");
        RaceController race = null;
        // The condition also assigns race, so the controller used below is the one that met every
        // part of it.
        yield return Until(() => (race = RaceController.Instance) != null && race.MyCar != null && race.CurrentRaceState == RaceState.FreeRide
                                 && JourneyPlayer.IsOpen<GameFreeRideView>() && Settled(), "the free ride", 90f);
        var level = race.CurrentRaceInitInfo?.Level;
        var details = level?.GetDetails();
        Figure("free ride " + level + " with " + (details?.Traffic.ToString() ?? "?") + " traffic");

        var car = race.MyCar;
        var route = FreeRideRoute(car.transform);
        // Drive comes first because it puts the autopilot on the car as its input; the route and
        // the current waypoint then give it somewhere to go.
        Drive(car);
        car.Ctrl.waypoints = route;
        car.Ctrl.currentWaypoint = route.Next(null);
        // Compared by reference in the loop: a result left by an earlier race is accepted, a new
        // one means the ride has ended.
        var before = race.LastRaceResultInfo;
        var junctions = new HashSet<Intersection>();
        var intersections = MapController.Instance?.Intersections ?? Array.Empty<Intersection>();
        float start = Time.time, distance = 0f, movedAt = Time.time;
        var last = car.transform.position;
        var lastMoved = last;
        int traffic = 0;
        bool mapSeen = false;
        while (Time.time - start < FreeRideSeconds)
        {
            // A free ride never finishes by its checkpoints: no finish band, no result, the HUD stays.
            if (JourneyPlayer.IsOpen<FinishBandView>() || !ReferenceEquals(race.LastRaceResultInfo, before) || race.CurrentRaceState == RaceState.Finished)
                throw new JourneyFailure(string.Format(CultureInfo.InvariantCulture, "the free ride finished by itself after {0:0} s (state {1})", Time.time - start, race.CurrentRaceState));
            // Read again each frame, so a car replaced during the ride is followed rather than a
            // stale reference.
            car = race.MyCar;
            if (car == null) throw new JourneyFailure("the own car went away during the free ride");
            var at = car.transform.position;
            distance += Vector3.Distance(new Vector3(at.x, 0, at.z), new Vector3(last.x, 0, last.z));
            last = at;
            foreach (var j in intersections)
            {
                if (j == null || junctions.Contains(j)) continue;
                var d = j.transform.position - at;
                // Height is ignored and squares are compared: a car 6 m and 8 m off gives 100,
                // below 144, and counts. The set keeps a junction from counting twice.
                if (d.x * d.x + d.z * d.z < JunctionReach * JunctionReach) junctions.Add(j);
            }
            // Searching the whole scene is costly, so it is done on every 30th frame only, and the
            // highest count seen is kept.
            if (Time.frameCount % 30 == 0) traffic = Math.Max(traffic, Object.FindObjectsOfType<TrafficVehicle>().Count(v => v.isActiveAndEnabled));

            if (!mapSeen && Time.time - start > FreeRideSeconds / 2f)
            {
                // The full map from the HUD's map button, then its close button.
                mapSeen = true;
                yield return Press("MiniMapButton");
                yield return Showing<MapView>();
                Picture("map");
                yield return PressIn("CloseBtn", JourneyPlayer.View<MapView>().transform);
                yield return Until(() => !JourneyPlayer.IsOpen<MapView>(), "the full map closing");
                Figure("full map: opened and closed");
            }

            // Progress means getting more than 10 m from the last noted place, not merely having
            // speed, so a car rocking against a wall still counts as stuck.
            if ((at - lastMoved).sqrMagnitude > 100f) { lastMoved = at; movedAt = Time.time; }
            else if (Time.time - movedAt > RaceAuto.StuckSeconds)
            {
                Debug.Log(string.Format(CultureInfo.InvariantCulture, "journey: the own car stands at ({0:0.0}, {1:0.0}, {2:0.0}) in the free ride{3}", at.x, at.y, at.z, Ahead(car.transform)));
                yield return ResetFromPause();
                movedAt = Time.time;
                lastMoved = race.MyCar != null ? race.MyCar.transform.position : lastMoved;
                if (race.MyCar != null)
                {
                    Drive(race.MyCar);
                    race.MyCar.Ctrl.waypoints = route;
                    // The reset moves the car, so its old target may now lie behind it.
                    race.MyCar.Ctrl.currentWaypoint = NearestAhead(route, race.MyCar.transform);
                }
            }
            yield return null;
        }
        Picture("free-ride");
        Figure(string.Format(CultureInfo.InvariantCulture, "{0:0} s driven, {1:0} m, {2} junctions, up to {3} traffic cars, its own {4} checkpoints passed and no finish",
            Time.time - start, distance, junctions.Count, traffic, race.MyCar.PassedCPs.Count));
        // A car that hardly moved could still last the full time; these two checks make the step
        // prove that it crossed the city among traffic.
        if (junctions.Count == 0) throw new JourneyFailure(string.Format(CultureInfo.InvariantCulture, "the free ride drove {0:0} m through no junction", distance));
        if (traffic == 0) throw new JourneyFailure("the free ride with VeryHigh traffic showed no traffic car");

        // Leaving: pause, back to the menu.
        yield return m_player.HoldKey(KeyCode.Escape);
        yield return Showing<PauseView>();
        yield return Press("ReturnToMenuBtn");
        yield return ToMenu();
        Figure("pause: Menu");
    }

    /// <summary>Metres of street the free ride's route plans ahead (90 s at city speed is about 1.5 km).</summary>
    public const float RouteLength = 4000f;

    /// <summary>Metres between the route's points along a street.</summary>
    public const float RouteStep = 25f;

    // Where the player heads: from the street under the car, the way it faces, to the street's end, across the
    // junction there onto the street that goes on straightest (a dead end ends the route), and so on.
    private static VDX_AIWaypointsContainer FreeRideRoute(Transform car)
    {
        var roads = MapController.Instance != null ? MapController.Instance.WeaveRoads : Array.Empty<WeaveRoad>();
        WeaveRoad road = null;
        float bestT = 0f, best = float.MaxValue;
        foreach (var r in roads)
        {
            if (r == null || r.Spline == null) continue;
            // Samples 41 points per street, both ends included, and keeps the closest one by flat
            // distance as the starting place.
            for (int i = 0; i <= 40; i++)
            {
                float t = i / 40f;
                var d = r.Spline.GetPoint(t) - car.position;
                d.y = 0f;
                if (d.sqrMagnitude < best) { best = d.sqrMagnitude; road = r; bestT = t; }
            }
        }
        if (road == null) throw new JourneyFailure("the city has no streets to drive a free ride along");

        // Along the spline t grows from the positive end (0) to the negative end (1).
        var ahead = road.Spline.GetPoint(Math.Min(1f, bestT + 0.05f)) - road.Spline.GetPoint(Math.Max(0f, bestT - 0.05f));
        // The two samples around the start give the street's direction, clamped at its ends; a car
        // facing within 90 degrees of it drives toward t = 1.
        bool towardNegative = Vector3.Dot(ahead, car.forward) >= 0f;
        var points = new List<Vector3>();
        float length = 0f, t0 = bestT;
        var last = car.position;
        // Length is tested only between streets, so the last one is planned to its end: 3900 m
        // plus a 300 m street gives 4200 m. The leg limit stops the walk even if streets add
        // almost no length.
        for (int legs = 0; legs < 100 && length < RouteLength && road != null; legs++)
        {
            // Points along this street to its end.
            int steps = Math.Max(1, (int)(RoadLength(road) / RouteStep));
            for (int i = 1; i <= steps; i++)
            {
                float f = i / (float)steps;
                // From t0 = 0.4 and halfway (f = 0.5), t is 0.7 toward the negative end or 0.2
                // toward the positive one; f = 1 lands exactly on the end.
                float t = towardNegative ? t0 + (1f - t0) * f : t0 * (1f - f);
                var p = road.Spline.GetPoint(t);
                length += Vector3.Distance(p, last);
                last = p;
                points.Add(p);
            }
            var junction = towardNegative ? road.GetNegativeConnection_Intersection() : road.GetPositiveConnection_Intersection();
            var joined = towardNegative ? road.GetNegativeConnection_WeaveRoad() : road.GetPositiveConnection_WeaveRoad();
            var dir = towardNegative ? road.Spline.GetPoint(1f) - road.Spline.GetPoint(0.9f) : road.Spline.GetPoint(0f) - road.Spline.GetPoint(0.1f);
            // A street joined directly is the sole candidate; otherwise the choice is among the
            // streets across the junction.
            var exits = joined != null ? new[] { joined } : towardNegative ? WeaveRoadExt.GetNextNegatives(road) : WeaveRoadExt.GetNextPositives(road);
            var from = road;
            WeaveRoad next = null;
            float straightest = float.MaxValue;
            foreach (var exit in exits)
            {
                if (exit == null || exit == from || exit.Spline == null) continue;
                bool enterAtPositive = EndsAt(exit, true, junction, from);
                var start = exit.Spline.GetPoint(enterAtPositive ? 0f : 1f);
                var on = exit.Spline.GetPoint(enterAtPositive ? 0.1f : 0.9f) - start;
                float turn = Vector3.Angle(new Vector3(dir.x, 0, dir.z), new Vector3(on.x, 0, on.z));
                // Flat angle between leaving and entering direction: 0 is straight on, 90 a side
                // street. With exits at 10 and 80 degrees the first wins. The travel direction for
                // the next leg is stored along with the choice.
                if (turn < straightest) { straightest = turn; next = exit; towardNegative = enterAtPositive; }
            }
            if (next != null && junction != null)
            {
                var centre = junction.transform.position;
                length += Vector3.Distance(centre, last);
                last = centre;
                points.Add(centre);
            }
            // Null at a dead end, which ends the loop.
            road = next;
            t0 = towardNegative ? 0f : 1f;
        }
        var route = new GameObject("JourneyRoute").AddComponent<VDX_AIWaypointsContainer>();
        route.radius = JunctionReach;
        for (int i = 0; i < points.Count; i++)
        {
            var point = new GameObject("Route " + i).transform;
            point.SetParent(route.transform, false);
            point.position = points[i];
            route.waypoints.Add(point);
        }
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "journey: the free ride's route runs {0:0} m over {1} points", length, points.Count));
        return route;
    }

    // Whether the street's end on that side meets the junction (or the street) the route comes from.
    private static bool EndsAt(WeaveRoad road, bool positive, Intersection junction, WeaveRoad from)
    {
        // Connections are game objects, so the junction and the street are compared through
        // theirs; an unconnected end matches nothing.
        var there = positive ? road.GetPositiveConnection() : road.GetNegativeConnection();
        return there != null && (there == (junction != null ? junction.gameObject : null) || there == from.gameObject);
    }

    /// <summary>
    /// Sums 20 straight chords along the spline, so a curved street comes out slightly short; it
    /// only sets how many points a street gets.
    /// </summary>
    private static float RoadLength(WeaveRoad road)
    {
        float length = 0f;
        var prev = road.Spline.GetPoint(0f);
        for (int i = 1; i <= 20; i++)
        {
            var p = road.Spline.GetPoint(i / 20f);
            length += Vector3.Distance(prev, p);
            prev = p;
        }
        return length;
    }

    /// <summary>
    /// Skips points behind the car, so it is not sent back. If none lies ahead, the container's own
    /// choice is used.
    /// </summary>
    private static Transform NearestAhead(VDX_AIWaypointsContainer route, Transform car)
    {
        Transform best = null;
        float bestD = float.MaxValue;
        foreach (var w in route.waypoints)
        {
            var d = w.position - car.position;
            if (Vector3.Dot(d, car.forward) < 0f) continue;
            if (d.sqrMagnitude < bestD) { bestD = d.sqrMagnitude; best = w; }
        }
        return best ?? route.Next(null);
    }
}
