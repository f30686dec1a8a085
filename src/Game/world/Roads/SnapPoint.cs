/*
 * Marks where a road end or junction entrance can join, and shows a flat sphere there while
 * runtime editing is on. Update does the work: it builds the marker once, remembers that in
 * isSetup, and destroys it when editing is turned off.
 */
namespace WeaveRoads;

/// <summary>A join point: Positive and Negative at the two ends of a road piece, Bipolar at a junction entrance.</summary>
public class SnapPoint : MonoBehaviour
{
    /// <summary>
    /// The member names are also the last part of the marker material's path, so renaming one
    /// changes which material is loaded.
    /// </summary>
    public enum PointEnd
    {
        Positive = 0,
        Negative = 1,
        Bipolar = 2,
    }

    public const string MarkerName = "__RuntimeSnapNode";

    public PointEnd pointEnd;
    public float roadWidth;
    public GameObject inEditorWeavePoint;
    public bool isSetup;
    public bool isEditableAtRuntime;

    public PointEnd PointType => pointEnd;

    public void SetUp(PointEnd kind, float width)
    {
        pointEnd = kind;
        roadWidth = width;
        isSetup = false;
    }

    protected override void Update()
    {
        if (isEditableAtRuntime)
        {
            if (isSetup) return;
            float w = roadWidth;
            // Each kind gets a slightly different size: a width of 0.5 gives about 0.357, 0.347
            // and 0.337.
            float a = pointEnd switch
            {
                PointEnd.Positive => w / 1.4f,
                PointEnd.Negative => w / 1.4f - 0.01f,
                _ => w / 1.4f - 0.02f,
            };
            var marker = GameObject.CreatePrimitive(PrimitiveType.Sphere);
            marker.name = MarkerName;
            marker.transform.SetParent(transform, false);
            marker.transform.localScale = new Vector3(a, w / 24f, a);
            var mat = RoadResources.LoadMaterialPath("Materials/_RuntimeGizmo/" + pointEnd);
            if (mat != null) marker.GetComponent<MeshRenderer>().sharedMaterial = mat;
            inEditorWeavePoint = marker;
            isSetup = true;
        }
        else if (inEditorWeavePoint != null)
        {
            Destroy(inEditorWeavePoint);
            inEditorWeavePoint = null;
            // Cleared so that turning editing on again builds a new marker.
            isSetup = false;
        }
    }
}
