namespace Korvel;

/// <summary>
/// The game camera. First cut: the view distance (the far clip plane of its camera); the camera modes and
/// the target car come with the camera rig.
/// </summary>
public partial class Camera_New : SingletonBehaviour<Camera_New>
{
    public Camera Camera;

    /// <summary>How far the camera sees, in metres: its far clip plane.</summary>
    public float ViewDistance
    {
        get => CameraOrOwn()?.farClipPlane ?? 0f;
        set
        {
            var cam = CameraOrOwn();
            if (cam != null) cam.farClipPlane = value;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        // The game camera hears for the player.
        if (GetComponent<CustomAudioListener>() == null) gameObject.AddComponent<CustomAudioListener>();
    }

    private Camera CameraOrOwn() => Camera != null ? Camera : Camera = GetComponentInChildren<Camera>(true);
}
