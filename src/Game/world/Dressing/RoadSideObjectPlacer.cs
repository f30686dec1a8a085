/*
 * Dresses road pieces with objects that appear and vanish with them, in two ways.
 * RoadSideObjectPlacer spawns at fixed points on its first Show that has prefabs, and takes an
 * empty Spawneds list as the sign that spawning is still due. RoadSideObjectPlacer2 plants nothing
 * when enabled: AwakeOld has to be called to fill spawnedsRoot, and Show and Hide then switch that
 * one root. In both, OnEnable and OnDisable drive Show and Hide, and Clear destroys the objects so
 * that a later Show or AwakeOld can place new ones.
 */
using ShapeKit.Generic;

namespace Korvel;

/// <summary>
/// Props beside a road piece (trees beyond the ring road's barriers): spawned at fourteen fixed points the
/// first time the piece is shown, then only switched on and off with it.
/// </summary>
public class RoadSideObjectPlacer : MultipleBehaviour<RoadSideObjectPlacer>
{
    /// <summary>
    /// Offsets in the piece's own space, seven on each side; x is at least 26 m from the centre,
    /// which leaves the middle free.
    /// </summary>
    public static readonly Vector3[] PointVectors =
    {
        new(28, 0, -30), new(41, 0, -19), new(29, 0, -11), new(41, 0, -2), new(30, 0, 11), new(42, 0, 18), new(29, 0, 35),
        new(-26, 0, 34), new(-39, 0, 23), new(-27, 0, 15), new(-40, 0, 7), new(-30, 0, -7), new(-41, 0, -13), new(-29, 0, -30),
    };

    public Transform RightHill, LeftHill;
    public GameObject[] Prefabs = Array.Empty<GameObject>();
    public List<GameObject> Spawneds = new();
    public bool IsShowing;

    protected override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    public void Show()
    {
        foreach (var s in Spawneds) if (s != null) s.SetActive(true);
        if (Spawneds.Count == 0 && Prefabs.Length > 0)
        {
            foreach (var p in PointVectors)
            {
                var at = transform.TransformPoint(p);
                // Props stand at world height 0, whatever the height or tilt of the piece.
                at.y = 0f;
                var template = Prefabs[Random.Range(0, Prefabs.Length)];
                // An empty prefab slot leaves its point bare.
                if (template == null) continue;
                var go = Instantiate(template, at, Quaternion.Euler(0f, Random.Range(0f, 360f), 0f));
                go.transform.SetParent(transform, true);
                Spawneds.Add(go);
            }
        }
        IsShowing = true;
    }

    public void Hide()
    {
        foreach (var s in Spawneds) if (s != null) s.SetActive(false);
        IsShowing = false;
    }

    public void Clear()
    {
        foreach (var s in Spawneds) if (s != null) Destroy(s);
        Spawneds.Clear();
    }
}

/// <summary>
/// Trees between the edge pairs of a road piece's culling unit, placed at authoring time under a static
/// "Spawneds" object and switched on and off with the piece.
/// </summary>
public class RoadSideObjectPlacer2 : MonoBehaviour
{
    public RoadObject LinkedRoad;
    public int LeftAmount = 50;
    public int RightAmount = 50;
    public float MaxDistance = 0.9f;
    public float MinDistance = 0.1f;
    public Vector3[] PointsL = Array.Empty<Vector3>();
    public Vector3[] PointsR = Array.Empty<Vector3>();
    public List<GameObject> Spawneds = new();
    public GameObject spawnedsRoot;
    public bool IsShowing;

    public GameObject[] Prefabs
    {
        get
        {
            // Registering first makes sure the templates exist before the storage is asked for its
            // trees.
            DressingTemplates.Register();
            return ScenePrefabStorage.Instance?.Trees() ?? Array.Empty<GameObject>();
        }
    }

    protected override void OnEnable() => Show();

    protected override void OnDisable() => Hide();

    public void Show()
    {
        if (spawnedsRoot != null) spawnedsRoot.SetActive(true);
        IsShowing = true;
    }

    public void Hide()
    {
        if (spawnedsRoot != null) spawnedsRoot.SetActive(false);
        IsShowing = false;
    }

    public void Clear()
    {
        if (spawnedsRoot != null) Destroy(spawnedsRoot);
        spawnedsRoot = null;
        Spawneds.Clear();
    }

    /// <summary>Authoring placement: random points between each edge pair, a tree on each but the ends, batched.</summary>
    public void AwakeOld()
    {
        LinkedRoad = GetComponent<RoadObject>() ?? GetComponentInParent<RoadObject>();
        if (LinkedRoad == null) return;
        float lo = Mathf.Clamp01(MinDistance), hi = Mathf.Clamp01(MaxDistance);
        // With the default 0.1 and 0.9, a pair 10 m apart gets a point 1 to 9 m from its first
        // edge.
        Vector3[] Between(Pair<Vector3>[] pairs) => pairs.Select(p => Vector3.Lerp(p.first, p.second, Random.Range(lo, hi))).ToArray();
        PointsL = Between(LinkedRoad.L);
        PointsR = Between(LinkedRoad.R);
        // A root left from an earlier call ends the work here, so the trees are not planted twice;
        // Clear has to come first to replant.
        if (spawnedsRoot != null) return;
        spawnedsRoot = new GameObject("Spawneds") { isStatic = true };
        spawnedsRoot.transform.SetParent(transform, false);
        var prefabs = Prefabs;
        if (prefabs.Length == 0) return;
        void Plant(Vector3[] points, float lower)
        {
            // The first and last points are skipped: five points give three trees, two or fewer
            // give none.
            for (int i = 1; i < points.Length - 1; i++)
            {
                var go = Instantiate(prefabs[Random.Range(0, prefabs.Length)], points[i] - new Vector3(0f, lower, 0f), Quaternion.Euler(0f, Random.Range(0f, 360f), 0f));
                go.transform.SetParent(spawnedsRoot.transform, true);
                Spawneds.Add(go);
            }
        }
        Plant(PointsL, 1f);
        Plant(PointsR, 0f);
        // Batching comes last, once the trees are under the root, and only in play.
        if (Application.isPlaying) spawnedsRoot.AddComponent<StaticBatcher>().Batch();
    }
}
