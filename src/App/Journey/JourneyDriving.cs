using System.Collections;
using System.Globalization;
using Korvel;
using NightCourier.Platform.Vehicles;

namespace NightCourier.App.Journey;

// Driving a race as a player: Ready, the autopilot on the own car, the pause menu when it is stuck.
public sealed partial class Journey
{
    /// <summary>
    /// From the race HUD's Ready to the finish band: presses Ready, lets the autopilot drive the own car and,
    /// when the car makes no progress for a while, puts it back on the road from the pause menu as a player would.
    /// </summary>
    private IEnumerator DriveRace(string what, string levelId)
    {
        RaceController race = null;
        yield return Until(() => (race = RaceController.Instance) != null && race.ReadyOffered && race.MyCar != null
                                 && JourneyPlayer.IsOpen<GameRaceView>(), what + " offering Ready", 90f);
        string level = race.CurrentRaceInitInfo?.Level?.ToString();
        if (level != levelId) throw new JourneyFailure("the level started is " + (level ?? "none") + ", not " + levelId);
        var before = race.LastRaceResultInfo;
        Drive(race.MyCar);
        yield return Press("ReadyButton");
        float started = Time.time;
        int progress = -1;
        float progressAt = Time.time;
        while (race.LastRaceResultInfo == null || ReferenceEquals(race.LastRaceResultInfo, before))
        {
            if (Time.time - started > RaceAuto.TimeoutSeconds) throw new JourneyFailure(what + " did not end within 15 minutes of game time");
            var car = race.MyCar;
            if (car != null && car.CurrentState == RaceState.Started)
            {
                int now = car.CurrentLap * 1000 + car.PassedCPs.Count;
                if (now != progress) { progress = now; progressAt = Time.time; }
                else if (Time.time - progressAt > RaceAuto.StuckSeconds)
                {
                    var at = car.transform.position;
                    Debug.Log(string.Format(CultureInfo.InvariantCulture, "journey: the own car stands at ({0:0.0}, {1:0.0}, {2:0.0}) at {3:0.0} km/h after checkpoint {4}{5}",
                        at.x, at.y, at.z, car.Ctrl != null ? car.Ctrl.speed : 0f, car.PassedCPs.Count, Ahead(car.transform)));
                    yield return ResetFromPause();
                    progressAt = Time.time;
                    Drive(race.MyCar);
                }
            }
            yield return null;
        }
        var r = race.LastRaceResultInfo;
        Figure(string.Format(CultureInfo.InvariantCulture, "{0}: {1}, place {2}/{3}, time {4:0.00} s, hits {5}", what,
            r.IsMissionSuccesful ? "won" : "lost", r.MyResult.Order + 1, r.Results.Length, r.RaceTime, r.MyResult.HitCount));
        m_lastRace = r;
    }

    private RaceResultInfo m_lastRace;

    // What stands in front of a stuck car, for the log: the first solid thing within 15 m.
    private static string Ahead(Transform car)
    {
        var eye = car.position + car.up * 0.8f + car.forward * 2.5f;
        if (!Physics.Raycast(eye, car.forward, out var hit, 15f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore) || hit.collider == null)
            return ", nothing within 15 m ahead";
        var thing = hit.collider.attachedRigidbody != null ? hit.collider.attachedRigidbody.gameObject : hit.collider.gameObject;
        return string.Format(CultureInfo.InvariantCulture, ", {0:0.0} m ahead: {1} (tag {2})", hit.distance, thing.name, thing.tag);
    }

    private static void Drive(VDX_RaceInfo car)
    {
        var ctrl = car != null ? car.Ctrl : null;
        if (ctrl != null && ctrl.inputSource is not VehicleAutopilot) ctrl.inputSource = new VehicleAutopilot();
    }

    // A car stuck for good: Escape opens the pause menu, whose reset puts the car back at its last checkpoint.
    private IEnumerator ResetFromPause()
    {
        Debug.Log("journey: no progress for " + RaceAuto.StuckSeconds.ToString(CultureInfo.InvariantCulture) + " s, the car is reset from the pause menu");
        yield return m_player.HoldKey(KeyCode.Escape);
        yield return Showing<PauseView>();
        yield return Press("ResetCarBtn");
        yield return Until(() => !JourneyPlayer.IsOpen<PauseView>(), "the pause menu closing");
    }
}
