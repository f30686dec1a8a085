namespace Korvel.Components;

public enum BillboardRotationType
{
    Absolute = 0,
    HorizontalCameraDirection = 1,
    HorizontalCameraPosition = 2,
    HorizontalMixed = 3,
    Faced = 4,
}

/// <summary>Turns its object toward a transform (the main camera's when none is set) every frame.</summary>
public class Billboard : MonoBehaviour
{
    public BillboardRotationType RotationType = BillboardRotationType.HorizontalMixed;
    public Transform toFaced;

    protected override void Update()
    {
        if (toFaced == null)
        {
            var cam = Camera.main;
            toFaced = cam != null ? cam.transform : null;
            if (toFaced == null) return;
        }
        Face(transform, toFaced, RotationType, transform.position);
    }

    /// <summary>
    /// Turns <paramref name="target"/> toward <paramref name="toFaced"/> the way <paramref name="type"/> says;
    /// the position-based headings are measured from <paramref name="origin"/>.
    /// </summary>
    public static void Face(Transform target, Transform toFaced, BillboardRotationType type, Vector3 origin)
    {
        switch (type)
        {
            case BillboardRotationType.Absolute:
                target.rotation = toFaced.rotation;
                break;
            case BillboardRotationType.HorizontalCameraDirection:
                target.rotation = Quaternion.Euler(0f, toFaced.eulerAngles.y, 0f);
                break;
            case BillboardRotationType.HorizontalCameraPosition:
                target.rotation = Quaternion.Euler(0f, YawFrom(toFaced.position, origin), 0f);
                break;
            case BillboardRotationType.HorizontalMixed:
                target.rotation = Quaternion.Euler(0f, Mathf.LerpAngle(toFaced.eulerAngles.y, YawFrom(toFaced.position, origin), 0.5f), 0f);
                break;
            case BillboardRotationType.Faced:
                target.LookAt(toFaced);
                break;
        }
    }

    /// <summary>The yaw in degrees of the direction from <paramref name="camPos"/> to <paramref name="origin"/>.</summary>
    internal static float YawFrom(Vector3 camPos, Vector3 origin)
        => MathF.Atan2(origin.z - camPos.z, origin.x - camPos.x) * -180f / MathF.PI + 90f;

    /// <summary>Heading in degrees from <paramref name="from"/> to <paramref name="to"/> on the ground plane.</summary>
    public static float Angle(Vector3 from, Vector3 to) => MathF.Atan2(to.z - from.z, to.x - from.x) * 180f / MathF.PI;

    /// <summary>The yaw in degrees of the direction from <paramref name="camPos"/> to this object.</summary>
    public float AbsAngleToCam(Vector3 camPos) => YawFrom(camPos, transform.position);
}

/// <summary>
/// Turns a list of transforms toward the main camera of the moment it started. The yaw is worked out from this
/// object's position, so every listed transform gets the same heading.
/// </summary>
public class BillboardMultiObj : MonoBehaviour
{
    public BillboardRotationType RotationType = BillboardRotationType.HorizontalMixed;
    public Transform toFaced;
    public Transform[] TransformsToRotate = Array.Empty<Transform>();

    protected override void Start()
    {
        var cam = Camera.main;
        toFaced = cam != null ? cam.transform : null;
    }

    protected override void Update()
    {
        if (toFaced == null || TransformsToRotate == null) return;
        var origin = transform.position;
        for (int i = 0; i < TransformsToRotate.Length; i++)
        {
            var t = TransformsToRotate[i];
            if (t == null) continue;
            Billboard.Face(t, toFaced, RotationType, origin);
        }
    }

    public static float Angle(Vector3 from, Vector3 to) => Billboard.Angle(from, to);

    public float AbsAngleToCam(Vector3 camPos) => Billboard.YawFrom(camPos, transform.position);
}
