using RuntimeGizmo;

namespace WeaveRoads;

/// <summary>
/// Runtime editing of a road piece (an authoring aid: the game never switches it on). With
/// <see cref="editAtRuntime"/> set the piece shows a handle on every control point, a line from each tangent
/// handle to its anchor and a line along its curve, and can be picked up by the move gizmo.
/// </summary>
public partial class WeaveRoad
{
    public const string RuntimeCurveName = "__RuntimeCurve";
    public const string RuntimeHandleName = "__RuntimeHandle";
    public const string RuntimeHandleLineName = "__RuntimeHandleLine";

    public Gizmo gizmo;
    public GizmoSelectable gizmoSelect;
    public LineRenderer runtimeCurveLine;
    public LineRenderer[] runtimeHandleLines = Array.Empty<LineRenderer>();
    public GameObject[] runtimeHandles = Array.Empty<GameObject>();

    protected override void Start()
    {
        if (editAtRuntime) CreateRuntimeHandles();
    }

    /// <summary>True while the handles, their lines and the curve line exist.</summary>
    public bool HasRuntimeHandles => runtimeCurveLine != null || runtimeHandles.Length > 0;

    /// <summary>
    /// Makes the handles (anchors in the junction colour, tangents in the positive-end colour), the tangent lines
    /// and the curve line, and makes the piece selectable by the gizmo.
    /// </summary>
    public void CreateRuntimeHandles()
    {
        DestroyRuntimeHandles();
        var sp = Spline;
        int n = sp.ControlPointCount;
        var anchorMat = RoadResources.LoadMaterialPath("Materials/_RuntimeGizmo/Bipolar");
        var tangentMat = RoadResources.LoadMaterialPath("Materials/_RuntimeGizmo/Positive");
        float size = Math.Max(0.5f, roadWidth / 10f);
        runtimeHandles = new GameObject[n];
        for (int i = 0; i < n; i++)
        {
            var h = GameObject.CreatePrimitive(PrimitiveType.Cube);
            h.name = RuntimeHandleName + " " + i;
            h.transform.SetParent(transform, false);
            h.transform.localScale = Vector3.one * (i % 3 == 0 ? size : size * 0.6f);
            var mat = i % 3 == 0 ? anchorMat : tangentMat;
            if (mat != null) h.GetComponent<MeshRenderer>().sharedMaterial = mat;
            runtimeHandles[i] = h;
        }
        var lines = new List<LineRenderer>();
        for (int i = 0; i < n; i++)
        {
            if (i % 3 == 0) continue;
            lines.Add(Line(RuntimeHandleLineName + " " + i, 2, tangentMat));
        }
        runtimeHandleLines = lines.ToArray();
        runtimeCurveLine = Line(RuntimeCurveName, Steps, anchorMat);
        if (gizmoSelect == null) gizmoSelect = GetComponent<GizmoSelectable>() ?? gameObject.AddComponent<GizmoSelectable>();
        cachedPointVectors = Array.Empty<Vector3>();
        UpdateRuntimeHandles();
    }

    /// <summary>Moves the handles and lines onto the control points when those changed, and records them.</summary>
    public void UpdateRuntimeHandles()
    {
        if (gizmo == null) gizmo = GizmoSelectable.sGizmoControl;
        if (!HasRuntimeHandles) return;
        var sp = Spline;
        int n = sp.ControlPointCount;
        bool changed = cachedPointVectors.Length != n || cachedTransformPosition != transform.position;
        for (int i = 0; i < n && !changed; i++) changed = cachedPointVectors[i] != sp.GetControlPoint(i);
        if (!changed) return;
        if (runtimeHandles.Length != n)
        {
            CreateRuntimeHandles();
            return;
        }
        var world = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            world[i] = transform.TransformPoint(sp.GetControlPoint(i));
            if (runtimeHandles[i] != null) runtimeHandles[i].transform.position = world[i];
        }
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            if (i % 3 == 0) continue;
            // A tangent handle belongs to the anchor beside it: 1 to 0, 2 to 3, 4 to 3, ...
            int anchor = i % 3 == 1 ? i - 1 : i + 1;
            var line = k < runtimeHandleLines.Length ? runtimeHandleLines[k] : null;
            k++;
            if (line == null) continue;
            line.SetPosition(0, world[anchor]);
            line.SetPosition(1, world[i]);
        }
        if (runtimeCurveLine != null)
        {
            int steps = Steps;
            if (runtimeCurveLine.positionCount != steps) runtimeCurveLine.positionCount = steps;
            for (int i = 0; i < steps; i++) runtimeCurveLine.SetPosition(i, sp.GetPoint(i / (float)(steps - 1)));
        }
        cachedPointVectors = new Vector3[n];
        for (int i = 0; i < n; i++) cachedPointVectors[i] = sp.GetControlPoint(i);
        cachedTransformPosition = transform.position;
    }

    /// <summary>Removes the handles, the lines and the gizmo's hold on the piece.</summary>
    public void DestroyRuntimeHandles()
    {
        foreach (var h in runtimeHandles)
            if (h != null) Destroy(h);
        foreach (var l in runtimeHandleLines)
            if (l != null) Destroy(l.gameObject);
        if (runtimeCurveLine != null) Destroy(runtimeCurveLine.gameObject);
        runtimeHandles = Array.Empty<GameObject>();
        runtimeHandleLines = Array.Empty<LineRenderer>();
        runtimeCurveLine = null;
        if (gizmo != null && gizmo.selectedObject == transform)
        {
            gizmo.ClearSelection();
            gizmo.Hide();
        }
        if (gizmoSelect != null)
        {
            Destroy(gizmoSelect);
            gizmoSelect = null;
        }
    }

    // Runtime editing each frame: the handles follow the control points, the end markers follow the flag.
    private void UpdateRuntimeEditing()
    {
        SetSnapEditing(true);
        if (!HasRuntimeHandles) CreateRuntimeHandles();
        else UpdateRuntimeHandles();
    }

    private void StopRuntimeEditing()
    {
        SetSnapEditing(false);
        DestroyRuntimeHandles();
    }

    private void SetSnapEditing(bool on)
    {
        foreach (var node in new[] { SnapNodeNegative, SnapNodePositive })
        {
            var snap = node != null ? node.GetComponent<SnapPoint>() : null;
            if (snap != null) snap.isEditableAtRuntime = on;
        }
    }

    private LineRenderer Line(string name, int points, Material mat)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        var line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = true;
        line.positionCount = points;
        if (mat != null)
        {
            line.sharedMaterial = mat;
            line.startColor = line.endColor = mat.color;
        }
        return line;
    }
}
