namespace NightCourier.Platform;

public enum AvatarIKGoal
{
    LeftFoot = 0,
    RightFoot = 1,
    LeftHand = 2,
    RightHand = 3,
}

/// <summary>Receives an animator's inverse-kinematics pass (a component on the animator's object).</summary>
public interface IAnimatorIKReceiver
{
    void OnAnimatorIK(int layerIndex);
}

/// <summary>
/// An animator's controller asset: what the animator runs each frame. This animator has one layer; the
/// controller says whether that layer has an inverse-kinematics pass. Shared by every animator that uses it.
/// </summary>
public sealed class RuntimeAnimatorController : Object
{
    /// <summary>Whether layer 0 runs the inverse-kinematics pass.</summary>
    public bool ikPass = true;

    public static RuntimeAnimatorController Create(string name, bool ikPass = true) => new() { name = name, ikPass = ikPass };
}

/// <summary>
/// A small animator for a posed figure: each frame it runs the inverse-kinematics pass of its object's receivers
/// (layer 0), then bends each of the four two-bone limbs so its end reaches the goal position by the goal's weight.
/// A controller whose layer has no inverse-kinematics pass leaves the figure as it is; without a controller the
/// pass runs.
/// </summary>
public sealed class Animator : MonoBehaviour
{
    /// <summary>The controller the animator runs; none runs the inverse-kinematics pass as a plain figure.</summary>
    public RuntimeAnimatorController runtimeAnimatorController;

    /// <summary>One limb: upper bone, lower bone and end (hand or foot).</summary>
    [Serializable]
    public struct Limb
    {
        public Transform upper, lower, end;
    }

    public readonly Limb[] limbs = new Limb[4];
    private readonly Vector3[] m_goalPositions = new Vector3[4];
    private readonly float[] m_goalWeights = new float[4];
    private IAnimatorIKReceiver[] m_receivers;

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => m_goalPositions[(int)goal] = position;

    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => m_goalWeights[(int)goal] = Math.Clamp(weight, 0f, 1f);

    public Vector3 GetIKPosition(AvatarIKGoal goal) => m_goalPositions[(int)goal];

    public float GetIKPositionWeight(AvatarIKGoal goal) => m_goalWeights[(int)goal];

    public void SetLimb(AvatarIKGoal goal, Transform upper, Transform lower, Transform end) => limbs[(int)goal] = new Limb { upper = upper, lower = lower, end = end };

    protected override void LateUpdate()
    {
        if (runtimeAnimatorController != null && !runtimeAnimatorController.ikPass) return;
        if (m_receivers == null)
        {
            var list = new List<IAnimatorIKReceiver>();
            foreach (var c in gameObject.GetComponents<Component>()) if (c is IAnimatorIKReceiver r) list.Add(r);
            m_receivers = list.ToArray();
        }
        for (int i = 0; i < m_receivers.Length; i++) m_receivers[i].OnAnimatorIK(0);
        for (int g = 0; g < 4; g++) Solve(limbs[g], m_goalPositions[g], m_goalWeights[g]);
    }

    // Points the upper bone so the end lands on the goal (law of cosines for the bend), blended by weight.
    private static void Solve(in Limb limb, Vector3 goal, float weight)
    {
        if (weight <= 0f || limb.upper == null || limb.lower == null || limb.end == null) return;
        var a = limb.upper.position;
        var target = Vector3.Lerp(limb.end.position, goal, weight);
        float l1 = Vector3.Distance(a, limb.lower.position), l2 = Vector3.Distance(limb.lower.position, limb.end.position);
        if (l1 < 1e-4f || l2 < 1e-4f) return;
        var toTarget = target - a;
        float d = Math.Clamp(toTarget.magnitude, 1e-3f, l1 + l2 - 1e-3f);
        var dir = toTarget.normalized;
        // Bend within the plane of the limb's current pose.
        var bendHint = Vector3.ProjectOnPlane(limb.lower.position - a, dir);
        if (bendHint.sqrMagnitude < 1e-6f) bendHint = Vector3.ProjectOnPlane(Vector3.up, dir);
        bendHint.Normalize();
        float along = (l1 * l1 - l2 * l2 + d * d) / (2f * d);
        float up = MathF.Sqrt(MathF.Max(0f, l1 * l1 - along * along));
        var knee = a + dir * along + bendHint * up;
        limb.upper.rotation = Quaternion.FromToRotation(limb.lower.position - a, knee - a) * limb.upper.rotation;
        limb.lower.rotation = Quaternion.FromToRotation(limb.end.position - limb.lower.position, a + dir * d - limb.lower.position) * limb.lower.rotation;
    }
}
