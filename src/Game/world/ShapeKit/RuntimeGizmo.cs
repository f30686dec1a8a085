using WeaveRoads;

namespace RuntimeGizmo;

public enum GizmoAxis
{
    Center = 0,
    X = 1,
    Y = 2,
    Z = 3,
}

/// <summary>
/// The in-game move handle for road pieces and junctions whose runtime editing is on (an authoring aid;
/// the game never switches it on). Its template is "_Base/_RuntimeGizmo/Gizmo".
/// </summary>
public class Gizmo : MonoBehaviour
{
    public const string TemplatePath = "_Base/_RuntimeGizmo/Gizmo";
    public const string ObjectName = "__RuntimeGizmo";

    public GizmoHandle axisCenter, axisX, axisY, axisZ;
    public Transform selectedObject;
    public Vector3 center;
    public bool visible;
    public float defaultDistance = 10f;
    public float scaleFactor = 0.1f;
    public Vector3 localScale = Vector3.one;
    public Transform gizmoTransform;

    protected override void Awake() => gizmoTransform = transform;

    /// <summary>Hides the handles: everything under the gizmo goes inactive, the gizmo itself stays active.</summary>
    public void Hide()
    {
        ShapeKit.Generic.Helper.SetActiveRecursively(gameObject, false);
        gameObject.SetActive(true);
        visible = false;
    }

    public void ClearSelection()
    {
        if (selectedObject != null)
        {
            var sel = selectedObject.GetComponent<GizmoSelectable>();
            if (sel != null) sel.Unselect();
        }
        selectedObject = null;
        center = Vector3.zero;
    }

    public void SelectObject(Transform target)
    {
        ClearSelection();
        selectedObject = target;
        center = target != null ? target.position : Vector3.zero;
        transform.position = center;
    }

    public void DeactivateHandles()
    {
        foreach (var h in new[] { axisCenter, axisX, axisY, axisZ })
            if (h != null) h.SetActive(false);
    }

    /// <summary>Registers the gizmo template and its three materials' template (handles drawn as boxes).</summary>
    public static void RegisterTemplate()
    {
        if (Resources.HasTemplate(TemplatePath)) return;
        Resources.RegisterTemplate(TemplatePath, () =>
        {
            var go = GameObject.CreateTemplate("Gizmo");
            var gizmo = go.AddComponent<Gizmo>();
            GizmoHandle Handle(string name, GizmoAxis axis, Vector3 at, Vector3 size, string material)
            {
                var h = GameObject.CreatePrimitive(PrimitiveType.Cube);
                h.name = name;
                h.transform.SetParent(go.transform, false);
                h.transform.localPosition = at;
                h.transform.localScale = size;
                var mat = RoadResources.LoadMaterialPath("Materials/_RuntimeGizmo/" + material);
                if (mat != null) h.GetComponent<MeshRenderer>().sharedMaterial = mat;
                var handle = h.AddComponent<GizmoHandle>();
                handle.gizmo = gizmo;
                handle.gizmoAxis = axis;
                handle.activeMaterial = mat;
                return handle;
            }
            gizmo.axisCenter = Handle("Center", GizmoAxis.Center, Vector3.zero, new Vector3(0.6f, 0.6f, 0.6f), "Bipolar");
            gizmo.axisX = Handle("X", GizmoAxis.X, new Vector3(1.5f, 0f, 0f), new Vector3(3f, 0.2f, 0.2f), "Negative");
            gizmo.axisY = Handle("Y", GizmoAxis.Y, new Vector3(0f, 1.5f, 0f), new Vector3(0.2f, 3f, 0.2f), "Positive");
            gizmo.axisZ = Handle("Z", GizmoAxis.Z, new Vector3(0f, 0f, 1.5f), new Vector3(0.2f, 0.2f, 3f), "Bipolar");
            return go;
        });
    }
}

/// <summary>
/// One handle of the gizmo. The engine has no pointer events on scene objects, so the picking code
/// hands it the pointer's world point at the gizmo's depth through <see cref="Press"/> and <see cref="Drag"/>.
/// </summary>
public class GizmoHandle : MonoBehaviour
{
    public Gizmo gizmo;
    public GameObject positionCap;
    public Material activeMaterial;
    public GizmoAxis gizmoAxis;
    public float mouseSensitivity = 10f;
    public float rotationSensitivity;
    public float scaleSensitivity;
    public bool activeHandle;
    public Vector3 gizmoMouseOffset;
    public Vector3 gizmoStartPosition;

    public void SetActive(bool active) => activeHandle = active;

    /// <summary>The pointer went down on this handle at world point <paramref name="pointer"/>.</summary>
    public void Press(Vector3 pointer)
    {
        gizmoMouseOffset = pointer;
        gizmoStartPosition = gizmo != null ? gizmo.transform.position : Vector3.zero;
        gizmo?.DeactivateHandles();
        SetActive(true);
    }

    /// <summary>The pointer dragged this (active) handle to world point <paramref name="p"/>: moves the selection.</summary>
    public void Drag(Vector3 p)
    {
        if (!activeHandle || gizmo == null || gizmo.selectedObject == null) return;
        var target = gizmo.selectedObject;
        var road = target.GetComponent<WeaveRoad>();
        var c = road != null ? target.position - road.Spline.GetPoint(0.5f) : Vector3.zero;
        var pos = target.position;
        var off = gizmoMouseOffset;
        var start = gizmoStartPosition;
        // The gizmo stands turned by 90 degrees, so its X handle moves along z and its Z handle along x.
        switch (gizmoAxis)
        {
            case GizmoAxis.X: pos.z = p.z - (off.z - start.z - c.z); break;
            case GizmoAxis.Y: pos.y = p.y - (off.y - start.y - c.y); break;
            case GizmoAxis.Z: pos.x = c.x + p.x - (off.x - start.x); break;
            default: pos.x = p.x + c.x; pos.z = p.z + c.z; break;
        }
        target.position = pos;
        gizmo.transform.position = pos;
    }
}

/// <summary>A road piece or junction the gizmo can pick up.</summary>
public class GizmoSelectable : MonoBehaviour
{
    public static Gizmo sGizmoControl;

    static GizmoSelectable() => Engine.ResetHooks += () => sGizmoControl = null;

    protected override void Start()
    {
        sGizmoControl = FindObjectOfType<Gizmo>();
        if (sGizmoControl == null)
        {
            var old = GameObject.Find(Gizmo.ObjectName);
            if (old != null) Destroy(old);
            Gizmo.RegisterTemplate();
            var template = Resources.Load<GameObject>(Gizmo.TemplatePath);
            if (template != null)
            {
                var go = Instantiate(template);
                go.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
                go.name = Gizmo.ObjectName;
                sGizmoControl = go.GetComponent<Gizmo>();
            }
        }
        // The pointer picks the selectable through a sphere of radius 1 (a trigger: cars pass through it).
        var sphere = GetComponent<SphereCollider>() ?? SceneColliders.AttachSphere(gameObject, 1f, true);
        sphere.radius = 1f;
    }

    /// <summary>The pointer went down on this object: show the gizmo on it.</summary>
    public void Press()
    {
        if (sGizmoControl == null) return;
        ShapeKit.Generic.Helper.SetActiveRecursively(sGizmoControl.gameObject, true);
        sGizmoControl.visible = true;
        sGizmoControl.SelectObject(transform);
        gameObject.layer = 2;
    }

    public void Unselect() => gameObject.layer = 0;
}
