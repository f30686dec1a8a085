namespace Korvel.Tools;

/// <summary>The motion of a rigid body, as a reset puts it back.</summary>
public interface IRigidMotion
{
    Vector3 velocity { get; set; }
    Vector3 angularVelocity { get; set; }
}

/// <summary>
/// Remembers its object's world position, Euler angles and local scale when it starts (or when asked) and puts
/// them back on <see cref="ResetTransform"/>. Before anything was recorded a reset changes nothing, so an object
/// that is reset before it ever started is not thrown to the origin.
/// </summary>
public class ResetableTransform : MonoBehaviour
{
    /// <summary>Every started, not yet destroyed instance, in start order.</summary>
    public static readonly List<ResetableTransform> AllResetables = new();

    static ResetableTransform() => Engine.ResetHooks += () => AllResetables.Clear();

    public Vector3 DefPosition;
    public Vector3 DefRotation;
    public Vector3 DefScale;
    public Vector3 DefaultVelocity;
    public Vector3 DefaultAngVelocity;

    private bool m_saved;

    /// <summary>Whether a state has been recorded.</summary>
    public bool HasSavedState => m_saved;

    protected override void Start()
    {
        AllResetables.Add(this);
        SaveState();
    }

    public void SaveState()
    {
        var t = transform;
        DefPosition = t.position;
        DefRotation = t.eulerAngles;
        DefScale = t.localScale;
        var body = Body();
        if (body != null)
        {
            DefaultVelocity = body.velocity;
            DefaultAngVelocity = body.angularVelocity;
        }
        m_saved = true;
    }

    public void ResetTransform()
    {
        if (!Application.isPlaying || !m_saved) return;
        var t = transform;
        t.position = DefPosition;
        t.eulerAngles = DefRotation;
        t.localScale = DefScale;
        var body = Body();
        if (body != null)
        {
            body.velocity = DefaultVelocity;
            body.angularVelocity = DefaultAngVelocity;
        }
    }

    // The rigid body of the object, when it has one.
    private IRigidMotion Body()
    {
        foreach (var c in GetComponents<Component>())
            if (c is IRigidMotion m) return m;
        return null;
    }

    public static void ResetAll()
    {
        for (int i = 0; i < AllResetables.Count; i++) AllResetables[i].ResetTransform();
    }

    protected override void OnDestroy() => AllResetables.Remove(this);
}
