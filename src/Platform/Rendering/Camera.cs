namespace NightCourier.Platform;

public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// Looks along its object's forward axis and draws the renderers whose layer is in
/// <see cref="cullingMask"/>. Cameras draw in order of <see cref="depth"/> (smaller first).
/// Screen points are pixels from the top-left corner, y growing downwards (like
/// <see cref="Input.mousePosition"/>); their z is the distance in front of the camera. Viewport points
/// use the same orientation scaled to 0..1.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    [SerializeField] private bool m_orthographic;
    [SerializeField] private float m_fieldOfView = 60f;
    [SerializeField] private float m_orthographicSize = 5f;
    [SerializeField] private float m_near = 0.3f;
    [SerializeField] private float m_far = 1000f;
    [SerializeField] private float m_aspect = -1f;

    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f, 1f);
    public int cullingMask = -1;
    public float depth;

    /// <summary>Post-processing switch: the colour grade of the global volume runs while this is on for the main camera.</summary>
    public bool postProcessing;

    public bool orthographic { get => m_orthographic; set => m_orthographic = value; }

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float fieldOfView { get => m_fieldOfView; set => m_fieldOfView = Mathf.Clamp(value, 1e-5f, 179f); }

    /// <summary>Half the view height in world units, for orthographic cameras.</summary>
    public float orthographicSize { get => m_orthographicSize; set => m_orthographicSize = value; }

    public float nearClipPlane { get => m_near; set => m_near = value; }
    public float farClipPlane { get => m_far; set => m_far = value; }

    /// <summary>Width over height; follows the screen unless set.</summary>
    public float aspect
    {
        get => m_aspect > 0f ? m_aspect : pixelWidth / (float)Math.Max(1, pixelHeight);
        set => m_aspect = value;
    }

    public void ResetAspect() => m_aspect = -1f;

    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;

    // ---- finding cameras ----

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public static Camera main
    {
        get
        {
            Camera first = null;
            var list = RenderRegistry.Cameras;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.m_destroyed || !c.isActiveAndEnabled) continue;
                if (c.CompareTag(MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    public static int allCamerasCount
    {
        get
        {
            int n = 0;
            foreach (var c in RenderRegistry.Cameras)
                if (!c.m_destroyed && c.isActiveAndEnabled) n++;
            return n;
        }
    }

    /// <summary>Every enabled camera on an active object.</summary>
    public static Camera[] allCameras
    {
        get
        {
            var result = new List<Camera>();
            foreach (var c in RenderRegistry.Cameras)
                if (!c.m_destroyed && c.isActiveAndEnabled) result.Add(c);
            return result.ToArray();
        }
    }

    internal override void OnAttached()
    {
        if (!RenderRegistry.Cameras.Contains(this)) RenderRegistry.Cameras.Add(this);
    }

    internal override void OnDetached() => RenderRegistry.Cameras.Remove(this);

    // ---- matrices ----

    /// <summary>World to camera space; camera space looks down -z (the usual graphics convention).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var camToWorld = Matrix4x4.TRS(t.position, t.rotation, Vector3.one);
            return Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * camToWorld.inverse;
        }
    }

    public Matrix4x4 cameraToWorldMatrix => worldToCameraMatrix.inverse;

    /// <summary>Camera space to clip space (depth -1..1).</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float a = aspect;
            if (m_orthographic)
            {
                float h = m_orthographicSize, w = h * a;
                return Matrix4x4.Ortho(-w, w, -h, h, m_near, m_far);
            }
            return Matrix4x4.Perspective(m_fieldOfView, a, m_near, m_far);
        }
    }

    // ---- conversions ----

    /// <summary>World point to screen pixels (top-left origin); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewportPoint(position);
        return new Vector3(v.x * pixelWidth, v.y * pixelHeight, v.z);
    }

    /// <summary>World point to 0..1 viewport coordinates (top-left origin); z is the distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = worldToCameraMatrix.MultiplyPoint3x4(position);
        var clip = projectionMatrix * new Vector4(view.x, view.y, view.z, 1f);
        float w = Math.Abs(clip.w) < 1e-12f ? 1e-12f : clip.w;
        float nx = clip.x / w, ny = clip.y / w;
        return new Vector3((nx + 1f) * 0.5f, (1f - ny) * 0.5f, -view.z);
    }

    /// <summary>Screen pixels (top-left origin) at distance z in front of the camera to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position)
        => ViewportToWorldPoint(new Vector3(position.x / Math.Max(1, pixelWidth), position.y / Math.Max(1, pixelHeight), position.z));

    public Vector3 ViewportToWorldPoint(Vector3 position)
        => transform.position + transform.rotation * LocalPoint(position.x, position.y, position.z);

    public Vector3 ScreenToViewportPoint(Vector3 position)
        => new(position.x / Math.Max(1, pixelWidth), position.y / Math.Max(1, pixelHeight), position.z);

    public Vector3 ViewportToScreenPoint(Vector3 position)
        => new(position.x * pixelWidth, position.y * pixelHeight, position.z);

    /// <summary>The ray from the near plane through the screen point, away from the camera.</summary>
    public Ray ScreenPointToRay(Vector3 position)
        => ViewportPointToRay(ScreenToViewportPoint(position));

    public Ray ViewportPointToRay(Vector3 position)
    {
        var rot = transform.rotation;
        Vector3 origin = transform.position + rot * LocalPoint(position.x, position.y, m_near);
        Vector3 dir = m_orthographic ? rot * Vector3.forward : rot * LocalPoint(position.x, position.y, 1f);
        return new Ray(origin, dir);
    }

    // The point in camera-local space (x right, y up, z forward) under a viewport point at distance z.
    private Vector3 LocalPoint(float vx, float vy, float z)
    {
        float nx = vx * 2f - 1f, ny = 1f - vy * 2f;
        float halfH = m_orthographic ? m_orthographicSize : MathF.Tan(m_fieldOfView * Mathf.Deg2Rad * 0.5f) * z;
        float halfW = halfH * aspect;
        return new Vector3(nx * halfW, ny * halfH, z);
    }
}
