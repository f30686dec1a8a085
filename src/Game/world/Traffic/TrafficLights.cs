using System.Collections;

namespace Korvel;

/// <summary>
/// The light cycle of one junction: one entrance open at a time (every entrance at a junction of one or two),
/// each phase 6 s after a 2-s yellow change during which every entrance is closed. An entrance is closed while
/// its stop trigger stands across it; opening moves the trigger 1000 m down. Runs on every peer by itself.
/// </summary>
public class TrafficLights : MonoBehaviour
{
    public const float changeLightDuration = 8f;
    public const float yellowLightDuration = 2f;
    public const string TrafficLightTag = "TrafficLight";

    private static readonly WaitForSeconds s_yellowWait = new(yellowLightDuration);
    private static readonly WaitForSeconds s_openWait = new(changeLightDuration - yellowLightDuration);
    private static readonly Vector3 s_closed = Vector3.zero;
    private static readonly Vector3 s_open = new(0f, -1000f, 0f);

    public Component[] StopCollider = new Component[4];
    public GameObject[] RedL = new GameObject[4];
    public GameObject[] YellowL = new GameObject[4];
    public GameObject[] GreenL = new GameObject[4];
    public bool[] AvailableRoads = new bool[4];
    public bool[] CurrentOpenedRoads = new bool[4];
    public int defTrafficLightLayer;

    private bool m_initialised;
    // The cycle alternates between two open sets, so a phase allocates nothing.
    private readonly bool[] m_nextA = new bool[4];
    private readonly bool[] m_nextB = new bool[4];

    protected override void Start() => EnsureInitialised();

    protected override void OnEnable() => StartCoroutine(LightsControlCoRo());

    // The cycle runs only while the component is on; enabling starts it again from the recorded phase.
    protected override void OnDisable() => StopAllCoroutines();

    // The routine starts when the component is enabled, which comes before its first start.
    private void EnsureInitialised()
    {
        if (m_initialised) return;
        m_initialised = true;
        for (int i = 0; i < 4; i++)
        {
            var c = i < StopCollider.Length ? StopCollider[i] : null;
            AvailableRoads[i] = c != null && c.gameObject.activeInHierarchy;
            CurrentOpenedRoads[i] = true;
        }
        if (StopCollider.Length > 0 && StopCollider[0] != null) defTrafficLightLayer = StopCollider[0].gameObject.layer;
        foreach (var col in GetComponentsInChildren<Collider>(true)) col.gameObject.tag = TrafficLightTag;
        Paint(RedL, Color.red);
        Paint(YellowL, Color.yellow);
        Paint(GreenL, Color.green);
    }

    private static void Paint(GameObject[] lamps, Color color)
    {
        var block = new MaterialPropertyBlock();
        block.SetColor(MaterialPropertyBlock.ColorName, color);
        foreach (var lamp in lamps)
        {
            if (lamp == null) continue;
            foreach (var r in lamp.GetComponentsInChildren<MeshRenderer>(true)) r.SetPropertyBlock(block);
        }
    }

    /// <summary>The endless cycle, in game time; started each time the component is enabled.</summary>
    public IEnumerator LightsControlCoRo()
    {
        EnsureInitialised();
        while (true)
        {
            var next = NextOpenRoads(CurrentOpenedRoads, ReferenceEquals(CurrentOpenedRoads, m_nextA) ? m_nextB : m_nextA);
            for (int i = 0; i < 4; i++) MoveStop(i, s_closed);
            for (int i = 0; i < 4; i++) Show(YellowL, i, next[i]);
            yield return s_yellowWait;
            for (int i = 0; i < 4; i++)
            {
                MoveStop(i, next[i] ? s_open : s_closed);
                Show(RedL, i, !next[i]);
                Show(YellowL, i, false);
                Show(GreenL, i, next[i]);
            }
            CurrentOpenedRoads = next;
            yield return s_openWait;
        }
    }

    private void MoveStop(int i, Vector3 local)
    {
        var c = i < StopCollider.Length ? StopCollider[i] : null;
        if (c != null) c.transform.localPosition = local;
    }

    private static void Show(GameObject[] lamps, int i, bool on)
    {
        var lamp = i < lamps.Length ? lamps[i] : null;
        if (lamp != null && lamp.activeSelf != on) lamp.SetActive(on);
    }

    /// <summary>The entrances to open after <paramref name="current"/> (always four slots).</summary>
    public bool[] NextOpenRoads(bool[] current) => NextOpenRoads(current, new bool[4]);

    private bool[] NextOpenRoads(bool[] current, bool[] result)
    {
        Array.Clear(result);
        int usable = 0;
        for (int i = 0; i < 4; i++) if (AvailableRoads[i]) usable++;
        if (usable == 4)
        {
            for (int i = 0; i < 4; i++)
            {
                if (!current[i]) continue;
                result[(i + 1) % 4] = true;
                return result;
            }
            return Unexpected(current, result);
        }
        if (usable == 3)
        {
            for (int i = 0; i < 4; i++)
            {
                if (!AvailableRoads[i] || !current[i]) continue;
                int n = AvailableRoads[(i + 1) % 4] ? (i + 1) % 4 : (i + 2) % 4;
                result[n] = true;
                return result;
            }
            return Unexpected(current, result);
        }
        for (int i = 0; i < 4; i++) result[i] = true;
        return result;
    }

    private bool[] Unexpected(bool[] current, bool[] result)
    {
        Debug.Log("Unexpected values " + string.Join(", ", current), this);
        for (int i = 0; i < 4; i++) result[i] = true;
        return result;
    }
}
