namespace Korvel;

/// <summary>
/// Moves its object after a target, keeping an offset in world axes, catching up by <see cref="LerpAmount"/> of
/// the remaining distance per second of game time. Locked axes keep the object's own coordinate.
/// </summary>
public class FollowTarget : MonoBehaviour
{
    public Transform Target;
    public float LerpAmount = 0.8f;
    public bool SetOffsetOnStart = true;
    public Vector3 Offset;
    public bool LockX, LockY, LockZ;
    public Vector3 _nextPose;

    protected override void Start() => Follow(Target, SetOffsetOnStart);

    public void Follow(Transform target) => Target = target;

    public void Follow(Transform target, bool newOffset)
    {
        Target = target;
        if (newOffset && target != null) DetectOffset();
    }

    public void DetectOffset() => Offset = transform.position - Target.position;

    protected override void LateUpdate()
    {
        if (Target == null) return;
        var own = transform.position;
        var goal = Target.position + Offset;
        if (LockX) goal.x = own.x;
        if (LockY) goal.y = own.y;
        if (LockZ) goal.z = own.z;
        _nextPose = goal;
        float t = Mathf.Clamp01(LerpAmount * Time.deltaTime);
        transform.position = own + (goal - own) * t;
    }
}
