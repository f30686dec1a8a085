using ShapeKit.Generic;
using ShapeKit.MeshTools;

namespace WeaveRoads;

/// <summary>
/// A road piece along a Bezier spline: a width, car lanes and two ends, positive at the spline's start
/// and negative at its end, each joined to another piece's end or to a junction entrance.
/// </summary>
[RequireComponent(typeof(MeshFilter))]
[RequireComponent(typeof(MeshRenderer))]
public partial class WeaveRoad : MonoBehaviour, IRoadObject
{
    /// <summary>What one end of a piece is joined to.</summary>
    public struct RoadConnection
    {
        public GameObject gameObject;

        /// <summary>With a road piece as partner: this end is joined to the partner's positive end.</summary>
        public bool positiveConnection;
    }

    public const string NegativeSnapName = "SnapNodeNegative";
    public const string PositiveSnapName = "SnapNodePositive";

    public BezierSpline splineSource;

    public Material surfaceMaterial;
    public Material sideMaterial;
    public Material sidewalkMaterial;
    public float roadWidth = 0.5f;
    public bool generateSides = true;
    public float sidewalkWidth;
    public float sidewalkHeight;
    public float sideDepth = 0.2f;
    public float slopeWidth;
    public int stepsPerCurve = 20;
    public bool showRoadOutline = true;
    public float roadsideMargin;

    public float roadCollHeight = 0.5f;
    public float roadCollWidth = 60f;
    public int roadCollRemoveFirst;
    public int roadCollRemoveLast;

    public int totalCarLanes = 2;

    public bool snapRoadToTerrain;
    public float distanceFromTerrain = 0.05f;
    public bool snapRoadToCollider;
    public float distanceFromCollider = 0.05f;
    public float distanceRaycastCollider = 500f;
    public static bool shouldShowAdvancedTools;

    // Dressing settings, kept so a saved file carries them; the dressing builder reads them.
    public GameObject roadsideFencePanelMesh;
    public Vector2 roadsideFencePanelScaling = new(1f, 1f);
    public Vector3 roadsideFencePanelRotation;
    public GameObject roadsideFencePostMesh;
    public Vector3 roadsideFencePostScaling = Vector3.one;
    public Vector3 roadsideFencePostRotation;
    public float fenceDistanceFromRoad;
    public GameObject centerFencePanelMesh;
    public Vector2 centerFencePanelScaling = new(1f, 1f);
    public Vector3 centerFencePanelRotation;
    public float centerFenceDistanceFromRoad;
    public GameObject centerFencePostMesh;
    public Vector3 centerFencePostScaling = Vector3.one;
    public Vector3 centerFencePostRotation;
    public Vector2 reservationDimensions;
    public float reservationSlope;
    public Material reservationTopMaterial;
    public Material reservationSideMaterial;
    public GameObject centerObjectMesh;
    public int centerObjectsToSpawn = 5;
    public Vector3 centerObjectScaling;
    public Vector3 centerObjectRotation;

    public bool shouldShowDecalList;
    public List<WeaveDecal> roadDecals = new();

    public string uniqueConnectionId = string.Empty;
    public string[] connectionIDs = { string.Empty, string.Empty };
    public static Material sDefaultRoadMat;
    public static Material sDefaultSideMat;
    public RoadConnection positiveConnection;
    public RoadConnection negativeConnection;

    public GameObject leftSide, rightSide, frontSide, backSide, underSide, leftSidewalk, rightSidewalk;
    public Material cachedSideMaterial;
    public Mesh mesh;
    public MeshFilter meshFilter;

    // Runtime editing: the control points and position the handles were last placed for.
    public Vector3[] cachedPointVectors = Array.Empty<Vector3>();
    public Vector3 cachedTransformPosition;
    public bool editAtRuntime;
    public bool showChildObjects;

    public GameObject SnapNodeNegative;
    public GameObject SnapNodePositive;

    /// <summary>Never filled; lane waypoints are computed or baked into the traffic data.</summary>
    public Vector3[][] laneWaypointsCache;

    public string PositiveConnectionUniqueId
    {
        get => connectionIDs[0];
        set => connectionIDs[0] = value ?? string.Empty;
    }

    public string NegativeConnectionUniqueId
    {
        get => connectionIDs[1];
        set => connectionIDs[1] = value ?? string.Empty;
    }

    /// <summary>Samples of every lengthwise point list: curves x steps per curve + 1.</summary>
    public int Steps => Spline.CurveCount * Math.Max(1, stepsPerCurve) + 1;

    public Intersection.IntersectionType CurrentIntersectionType => Intersection.IntersectionType.TwoLane;

    /// <summary>The spline, taken (or added with a warning) on first use.</summary>
    public BezierSpline Spline
    {
        get
        {
            if (splineSource == null) TakeSpline();
            return splineSource;
        }
    }

    protected override void Awake()
    {
        if (splineSource == null) TakeSpline();
        cachedTransformPosition = transform.position;
    }

    private void TakeSpline()
    {
        splineSource = GetComponent<BezierSpline>();
        if (splineSource == null)
        {
            Debug.LogWarning("Spline Road missing Bezier Spline! Component added automatically.");
            splineSource = gameObject.AddComponent<BezierSpline>();
        }
    }

    protected override void Update()
    {
        if (!editAtRuntime)
        {
            if (HasRuntimeHandles) StopRuntimeEditing();
            return;
        }
        roadWidth = Math.Max(roadWidth, 0.00001f);
        stepsPerCurve = Math.Max(stepsPerCurve, 1);
        totalCarLanes = Math.Max(totalCarLanes, 1);
        roadsideMargin = Mathf.Clamp(roadsideMargin, 0f, roadWidth / 2f);
        if (positiveConnection.gameObject == null && !string.IsNullOrEmpty(PositiveConnectionUniqueId))
        {
            positiveConnection.gameObject = FindGameObjectWithUniqueConnectionId(PositiveConnectionUniqueId);
            if (positiveConnection.gameObject == null) PositiveConnectionUniqueId = string.Empty;
        }
        if (negativeConnection.gameObject == null && !string.IsNullOrEmpty(NegativeConnectionUniqueId))
        {
            negativeConnection.gameObject = FindGameObjectWithUniqueConnectionId(NegativeConnectionUniqueId);
            if (negativeConnection.gameObject == null) NegativeConnectionUniqueId = string.Empty;
        }
        if (SnapNodeNegative == null) SnapNodeNegative = transform.Find(NegativeSnapName)?.gameObject;
        if (SnapNodePositive == null) SnapNodePositive = transform.Find(PositiveSnapName)?.gameObject;
        UpdateRuntimeEditing();
    }

    // ---- links ----

    public IRoadObject[] Linkeds
    {
        get
        {
            var p = positiveConnection.gameObject != null ? positiveConnection.gameObject.GetComponent<IRoadObject>() : null;
            var n = negativeConnection.gameObject != null ? negativeConnection.gameObject.GetComponent<IRoadObject>() : null;
            if (p != null && n != null) return new[] { p, n };
            if (p != null) return new[] { p };
            if (n != null) return new[] { n };
            return Array.Empty<IRoadObject>();
        }
    }

    public GameObject GetPositiveConnection() => positiveConnection.gameObject;
    public GameObject GetNegativeConnection() => negativeConnection.gameObject;
    public Intersection GetPositiveConnection_Intersection() => positiveConnection.gameObject != null ? positiveConnection.gameObject.GetComponent<Intersection>() : null;
    public Intersection GetNegativeConnection_Intersection() => negativeConnection.gameObject != null ? negativeConnection.gameObject.GetComponent<Intersection>() : null;
    public WeaveRoad GetPositiveConnection_WeaveRoad() => positiveConnection.gameObject != null ? positiveConnection.gameObject.GetComponent<WeaveRoad>() : null;
    public WeaveRoad GetNegativeConnection_WeaveRoad() => negativeConnection.gameObject != null ? negativeConnection.gameObject.GetComponent<WeaveRoad>() : null;

    /// <summary>Joins an end of this piece to an end of another piece (this side only).</summary>
    public void AddConnection(bool atPositive, WeaveRoad road, bool otherPositive)
    {
        var c = new RoadConnection { gameObject = road != null ? road.gameObject : null, positiveConnection = otherPositive };
        if (atPositive)
        {
            positiveConnection = c;
            PositiveConnectionUniqueId = road?.uniqueConnectionId;
        }
        else
        {
            negativeConnection = c;
            NegativeConnectionUniqueId = road?.uniqueConnectionId;
        }
    }

    /// <summary>Joins an end of this piece to a junction entrance (both sides).</summary>
    public void AddConnection(bool atPositive, Intersection junction, int entrance)
    {
        var c = new RoadConnection { gameObject = junction != null ? junction.gameObject : null };
        if (atPositive)
        {
            positiveConnection = c;
            PositiveConnectionUniqueId = junction?.uniqueConnectionId;
        }
        else
        {
            negativeConnection = c;
            NegativeConnectionUniqueId = junction?.uniqueConnectionId;
        }
        junction?.AddConnection(entrance, this);
    }

    public void RemoveConnection(bool atPositive)
    {
        if (atPositive)
        {
            positiveConnection.gameObject = null;
            PositiveConnectionUniqueId = string.Empty;
        }
        else
        {
            negativeConnection.gameObject = null;
            NegativeConnectionUniqueId = string.Empty;
        }
    }

    /// <summary>Drops the link at one end when the joined points have moved more than a third of the width apart.</summary>
    public void CheckForDisconnect(bool atPositive)
    {
        var conn = atPositive ? positiveConnection : negativeConnection;
        if (conn.gameObject == null) return;
        var sp = Spline;
        var end = transform.TransformPoint(sp.GetControlPoint(atPositive ? 0 : sp.ControlPointCount - 1));
        var partnerRoad = conn.gameObject.GetComponent<WeaveRoad>();
        if (partnerRoad != null)
        {
            var node = conn.positiveConnection ? partnerRoad.SnapNodePositive : partnerRoad.SnapNodeNegative;
            if (node == null) return;
            if (Vector3.Distance(node.transform.position, end) > roadWidth / 3f)
            {
                RemoveConnection(atPositive);
                partnerRoad.RemoveConnection(conn.positiveConnection);
            }
            return;
        }
        var junction = conn.gameObject.GetComponent<Intersection>();
        if (junction == null) return;
        var nodes = junction.SnapNodes;
        for (int i = 0; i < junction.connections.Length; i++)
        {
            if (junction.connections[i] != gameObject || i >= nodes.Length) continue;
            if (Vector3.Distance(nodes[i].transform.position, end) > roadWidth / 3f)
            {
                RemoveConnection(atPositive);
                junction.RemoveConnection(i);
            }
        }
    }

    public void UpdateConnections()
    {
        CheckForDisconnect(true);
        CheckForDisconnect(false);
    }

    /// <summary>The first road piece, else junction, of the scene with that id.</summary>
    public static GameObject FindGameObjectWithUniqueConnectionId(string id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        foreach (var r in FindObjectsOfType<WeaveRoad>())
            if (r.uniqueConnectionId == id) return r.gameObject;
        foreach (var j in FindObjectsOfType<Intersection>())
            if (j.uniqueConnectionId == id) return j.gameObject;
        return null;
    }

    public void EnableRuntimeEditing() => editAtRuntime = true;
    public void DisableRuntimeEditing() => editAtRuntime = false;

    // ---- sampling ----

    /// <summary>Waypoints of lane <paramref name="laneNo"/> (0 outermost right … N − 1 outermost left); any other number gives the centre line.</summary>
    public Vector3[] GetLaneWaypoints(int laneNo)
    {
        int n = Math.Max(1, totalCarLanes);
        if (laneNo < 0 || laneNo >= n) return GetCentreWaypoints();
        float laneWidth = (roadWidth - 2f * roadsideMargin) / n;
        float offset = ((n - 1) / 2f - laneNo) * laneWidth;
        return SampleOffset(offset, true);
    }

    public Vector3[] GetCentreWaypoints() => SampleOffset(0f, true);

    /// <summary>
    /// Points at a lateral offset along the side direction (right of travel from the positive end),
    /// one per sample; with <paramref name="snapEnds"/> an end joined to a junction lands on its entrance line.
    /// </summary>
    public Vector3[] SampleOffset(float offset, bool snapEnds)
    {
        var sp = Spline;
        int steps = Steps;
        var pts = new Vector3[steps];
        for (int i = 0; i < steps; i++)
        {
            float t = i / (float)(steps - 1);
            pts[i] = sp.GetPoint(t) + sp.GetSideDirection(t) * offset;
        }
        if (snapEnds)
        {
            var pj = EntranceNode(true);
            if (pj != null) pts[0] = pj.position + pj.right * offset;
            var nj = EntranceNode(false);
            if (nj != null) pts[steps - 1] = nj.position - nj.right * offset;
        }
        return pts;
    }

    /// <summary>The snap point of the junction entrance an end is joined to, or none.</summary>
    public Transform EntranceNode(bool atPositive)
    {
        var junction = atPositive ? GetPositiveConnection_Intersection() : GetNegativeConnection_Intersection();
        if (junction == null) return null;
        int e = Array.IndexOf(junction.connections, gameObject);
        var nodes = junction.SnapNodes;
        return e >= 0 && e < nodes.Length ? nodes[e].transform : null;
    }

    /// <summary>Pairs at ± width/2 (first to the right of travel), ends snapped onto joined junction entrances.</summary>
    public Pair<Vector3>[] GenerateRoadVertexOutput(float width) => PairsAt(width, true);

    /// <summary>The same sampling without the junction snapping.</summary>
    public Pair<Vector3>[] GenerateCustomVertexOutput(float width, float startOffsetAlpha = 0f, float endOffsetAlpha = 0f) => PairsAt(width, false);

    private Pair<Vector3>[] PairsAt(float width, bool snap)
    {
        var right = SampleOffset(width / 2f, snap);
        var left = SampleOffset(-width / 2f, snap);
        var pairs = new Pair<Vector3>[right.Length];
        for (int i = 0; i < pairs.Length; i++) pairs[i] = new Pair<Vector3>(right[i], left[i]);
        return pairs;
    }
}
