using System.Collections;
using NightCourier.Platform.Networking;
using WeaveRoads;

namespace Korvel;

/// <summary>
/// "trfc-demo": the City with street traffic before the race flow sets it up. Outside a room it opens an offline
/// room (this client is its master), puts a ring on a free camera above an avenue junction and asks for the
/// traffic of the highest density.
/// </summary>
public static class TrafficDemo
{
    public const string CameraName = "TrafficDemoCamera";

    public static void Run()
    {
        var traffic = TrafficController.Instance;
        if (traffic == null) { Debug.LogError("trfc-demo: no traffic controller"); return; }
        Started = true;
        traffic.StartCoroutine(RunCoRo(traffic));
    }

    private static IEnumerator RunCoRo(TrafficController traffic)
    {
        if (!RealtimeNetwork.InRoom)
        {
            // A room of its own beside the room layer, so the game flow does not take the room's level.
            RealtimeNetwork.Client = new RealtimeClient { OfflineMode = true };
            RealtimeNetwork.AddCallbackTarget(traffic);
            RealtimeNetwork.CreateRoom("TrafficDemo");
            while (!RealtimeNetwork.InRoom) yield return null;
        }
        traffic.PreInitializeMap();
        MapScenes.Open(Map.City);
        traffic.InitializeMap();

        var junction = PickJunction();
        // The map's own camera takes the view (and the culling) from any game camera.
        var cam = MapSceneCamera.TakeView()?.Camera ?? Camera.main;
        if (cam == null) { Debug.LogError("trfc-demo: no camera"); yield break; }
        var at = junction != null ? junction.transform.position : Vector3.zero;
        // High above the avenue that leads in, looking down the avenue into the junction (a diagonal view from
        // lower down looks into the buildings on the corner).
        cam.transform.position = at + new Vector3(0f, 45f, -40f);
        cam.transform.rotation = Quaternion.LookRotation(at - cam.transform.position, Vector3.up);
        MapController.Instance?.FollowCamera(cam.transform);

        traffic.Areas.Clear();
        traffic.AddArea(cam.transform);
        var counts = GeneralSettings.Instance?.TrafficCarCounts;
        traffic.MaxVehicleAmount = counts != null && counts.TryGetValue(Traffic.VeryHigh, out int n) ? n : 40;
        Running = true;
        Debug.Log($"trfc-demo: ring at {(junction != null ? junction.name : "the origin")}, MaxVehicleAmount {traffic.MaxVehicleAmount}");
    }

    /// <summary>True once the demo was asked for.</summary>
    public static bool Started { get; private set; }

    /// <summary>True once the demo has set the traffic up.</summary>
    public static bool Running { get; private set; }

    // A four-way junction with lights, nearest the middle of the city.
    private static Intersection PickJunction()
    {
        var all = Object.FindObjectsOfType<Intersection>();
        if (all.Length == 0) return null;
        var mid = Vector3.zero;
        foreach (var j in all) mid += j.transform.position;
        mid /= all.Length;
        Intersection best = null;
        float bestD = float.MaxValue;
        foreach (var j in all)
        {
            if (j.intersectionType != Intersection.IntersectionType.FourLane || j.GetComponentInChildren<TrafficLights>() == null) continue;
            float d = (j.transform.position - mid).sqrMagnitude;
            if (d < bestD) { bestD = d; best = j; }
        }
        return best ?? all[0];
    }
}
