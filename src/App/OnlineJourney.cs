using System.Diagnostics;
using System.Globalization;
using System.Text;
using Korvel;
using NightCourier.Platform.Networking;

namespace NightCourier.App;

/// <summary>
/// "mp-journey": what a game process of the online journey (tools/journey-online.sh) prints and does, from the
/// moment it runs until the process ends. Every two seconds of wall-clock time it logs one line
/// <c>mp-report: room=… players=… me=… master=… others=… traffic=… mine=… moved=… spawned=… ids=…</c>:
/// the room (or none), the players in it, the local and the master actor, the other players' cars it shows,
/// the traffic cars it shows, how many of them it owns and how many moved more than a metre since the last
/// line, the cars it spawned itself, and the traffic cars' view ids. When the file "journey-leave" appears in
/// the data folder, it leaves the room as a player does: the pause menu's Return to Menu button.
/// Wall-clock time, because a headless run races through its frames.
/// </summary>
public static class OnlineJourney
{
    public const string LeaveFileName = "journey-leave";
    public const double ReportSeconds = 2.0;

    public static void Register()
        => AppCommands.Add("mp-journey", _ => Start(), () => NetworkController.Instance != null);

    private static bool Start()
    {
        if (Object.FindObjectOfType<Driver>() != null) return true;
        var go = new GameObject("OnlineJourney");
        Object.DontDestroyOnLoad(go);
        go.AddComponent<Driver>();
        return true;
    }

    /// <summary>One report line of what this process shows now; <paramref name="last"/> holds the traffic cars' last positions.</summary>
    public static string Report(Dictionary<int, Vector3> last)
    {
        var room = RealtimeNetwork.CurrentRoom;
        int me = RealtimeNetwork.LocalPlayer.ActorNumber;
        int others = 0;
        foreach (var view in RealtimeNetwork.Views.Values)
        {
            if (view == null || !view.isActiveAndEnabled || view.OwnerActorNr == me) continue;
            if (view.PrefabPath != null && view.PrefabPath.StartsWith(RaceController.CarPathPrefix, StringComparison.Ordinal)) others++;
        }
        int traffic = 0, mine = 0, moved = 0;
        var ids = new List<int>();
        var seen = new HashSet<int>();
        foreach (var car in TrafficVehicle.Instances)
        {
            if (car == null || car.pView == null || car.pView.ViewID == 0 || !car.gameObject.activeInHierarchy) continue;
            int id = car.pView.ViewID;
            traffic++;
            if (car.pView.IsMine) mine++;
            ids.Add(id);
            seen.Add(id);
            var at = car.transform.position;
            if (last.TryGetValue(id, out var before) && Vector3.Distance(before, at) > 1f) moved++;
            last[id] = at;
        }
        foreach (var gone in last.Keys.Where(k => !seen.Contains(k)).ToList()) last.Remove(gone);
        ids.Sort();
        var line = new StringBuilder("mp-report: ");
        line.Append("room=").Append(room?.Name ?? "none");
        line.Append(" players=").Append(room?.PlayerCount ?? 0);
        line.Append(" me=").Append(room != null ? me : 0);
        line.Append(" master=").Append(room?.MasterClientId ?? 0);
        line.Append(" others=").Append(others);
        line.Append(" traffic=").Append(traffic);
        line.Append(" mine=").Append(mine);
        line.Append(" moved=").Append(moved);
        line.Append(" spawned=").Append(TrafficController.Instance != null ? TrafficController.Instance.Spawns : 0);
        line.Append(" ids=").Append(ids.Count > 0 ? string.Join(",", ids.Select(i => i.ToString(CultureInfo.InvariantCulture))) : "-");
        return line.ToString();
    }

    private sealed class Driver : MonoBehaviour
    {
        private readonly Stopwatch m_clock = Stopwatch.StartNew();
        private readonly Dictionary<int, Vector3> m_last = new();
        private double m_nextReport;
        private bool m_left;
        private int m_pauseOpenedFrame = -1;

        protected override void Update()
        {
            // The pause menu wires its buttons when it first starts, a frame after it opens: press then.
            if (m_pauseOpenedFrame >= 0 && Time.frameCount > m_pauseOpenedFrame + 1)
            {
                m_pauseOpenedFrame = -1;
                m_left = true;
                Debug.Log("mp-report: leaving the room through the pause menu");
                PauseView.Instance.ReturnToMenuBtn.onClick.Invoke();
            }
            double now = m_clock.Elapsed.TotalSeconds;
            if (now < m_nextReport) return;
            m_nextReport = now + ReportSeconds;
            Debug.Log(Report(m_last));
            if (!m_left && m_pauseOpenedFrame < 0 && RealtimeNetwork.InRoom && File.Exists(Path.Combine(Application.persistentDataPath, LeaveFileName))) OpenPause();
        }

        private void OpenPause()
        {
            var pause = PauseView.Instance;
            if (pause == null || pause.ReturnToMenuBtn == null)
            {
                Debug.LogError("mp-journey: no pause menu to leave the room with");
                m_left = true;
                return;
            }
            pause.Open();
            m_pauseOpenedFrame = Time.frameCount;
        }
    }
}
