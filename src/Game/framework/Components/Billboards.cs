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
        var own = transform;
        switch (RotationType)
        {
            case BillboardRotationType.Absolute:
                own.rotation = toFaced.rotation;
                break;
            case BillboardRotationType.HorizontalCameraDirection:
                own.rotation = Quaternion.Euler(0f, toFaced.eulerAngles.y, 0f);
                break;
            case BillboardRotationType.HorizontalCameraPosition:
                own.rotation = Quaternion.Euler(0f, AbsAngleToCam(toFaced.position), 0f);
                break;
            case BillboardRotationType.HorizontalMixed:
                own.rotation = Quaternion.Euler(0f, Mathf.LerpAngle(toFaced.eulerAngles.y, AbsAngleToCam(toFaced.position), 0.5f), 0f);
                break;
            case BillboardRotationType.Faced:
                own.LookAt(toFaced);
                break;
        }
    }

    /// <summary>Heading in degrees from <paramref name="from"/> to <paramref name="to"/> on the ground plane.</summary>
    public static float Angle(Vector3 from, Vector3 to) => MathF.Atan2(to.z - from.z, to.x - from.x) * 180f / MathF.PI;

    /// <summary>The yaw in degrees of the direction from <paramref name="camPos"/> to this object.</summary>
    public float AbsAngleToCam(Vector3 camPos)
    {
        var own = transform.position;
        return MathF.Atan2(own.z - camPos.z, own.x - camPos.x) * -180f / MathF.PI + 90f;
    }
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
        for (int i = 0; i < TransformsToRotate.Length; i++)
        {
            var t = TransformsToRotate[i];
            if (t == null) continue;
            switch (RotationType)
            {
                case BillboardRotationType.Absolute:
                    t.rotation = toFaced.rotation;
                    break;
                case BillboardRotationType.HorizontalCameraDirection:
                    t.rotation = Quaternion.Euler(0f, toFaced.eulerAngles.y, 0f);
                    break;
                case BillboardRotationType.HorizontalCameraPosition:
                    t.rotation = Quaternion.Euler(0f, AbsAngleToCam(toFaced.position), 0f);
                    break;
                case BillboardRotationType.HorizontalMixed:
                    t.rotation = Quaternion.Euler(0f, Mathf.LerpAngle(toFaced.eulerAngles.y, AbsAngleToCam(toFaced.position), 0.5f), 0f);
                    break;
                case BillboardRotationType.Faced:
                    t.LookAt(toFaced);
                    break;
            }
        }
    }

    public static float Angle(Vector3 from, Vector3 to) => Billboard.Angle(from, to);

    public float AbsAngleToCam(Vector3 camPos)
    {
        var own = transform.position;
        return MathF.Atan2(own.z - camPos.z, own.x - camPos.x) * -180f / MathF.PI + 90f;
    }
}
