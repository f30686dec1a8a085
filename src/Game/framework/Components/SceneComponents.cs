/// <summary>Each time it is enabled, shows one child picked at random and hides the others.</summary>
public class ActivateRandom : MonoBehaviour
{
    protected override void OnEnable()
    {
        var t = transform;
        int count = t.childCount;
        if (count == 0) return;
        int index = Random.Range(0, count);
        for (int i = 0; i < count; i++) t.GetChild(i).gameObject.SetActive(i == index);
    }
}

/// <summary>Each time it is enabled, gives the chosen local Euler angles a random value in [Min, Max].</summary>
public class RandomEular : MonoBehaviour
{
    public bool RandX, RandY, RandZ;
    public Vector3 Min = Vector3.zero;
    public Vector3 Max = new(360f, 360f, 360f);

    protected override void OnEnable()
    {
        var e = transform.localEulerAngles;
        if (RandX) e.x = Random.Range(Min.x, Max.x);
        if (RandY) e.y = Random.Range(Min.y, Max.y);
        if (RandZ) e.z = Random.Range(Min.z, Max.z);
        transform.localEulerAngles = e;
    }
}

/// <summary>A marker component; it carries no data.</summary>
public class ForcedReset : MonoBehaviour
{
}

/// <summary>Label drawn beside the object in the authoring tools; nothing while the game runs.</summary>
public class GizmoText : MonoBehaviour
{
    public string text;
    public Vector3 localPose;
}

namespace Korvel
{
    /// <summary>Box drawn in the authoring tools; nothing while the game runs.</summary>
    public class GizmoBox : MonoBehaviour
    {
        public Color color = Color.white;
        public Vector3 size = Vector3.one;
    }

    /// <summary>Camera frustum drawn in the authoring tools; nothing while the game runs.</summary>
    public class GizmoCamera : MonoBehaviour
    {
        public Camera camera;
    }

    /// <summary>Line to the parent drawn in the authoring tools; nothing while the game runs.</summary>
    public class GizmoFromSelfToParent : MonoBehaviour
    {
        public Color color = Color.white;
    }

    /// <summary>Vertical line drawn in the authoring tools; nothing while the game runs.</summary>
    public class GizmoVerticalLine : MonoBehaviour
    {
        public float Length = 100f;
        public Color color = Color.white;
    }

    /// <summary>Drawing aids of the authoring tools; they do nothing while the game runs.</summary>
    public static class GizmosUtils
    {
        public static void DrawPath(IEnumerable<Vector3> points) { }
        public static void DrawText(string text, Vector3 worldPose) { }
        public static void DrawText(string text, Vector3 worldPose, object style) { }
    }
}
