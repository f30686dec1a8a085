/*
 * Places the game camera for two views, one on the car's hood rig and one high over the car. The
 * driving camera must set rCam first, because the inherited transform, camRoot and playerCar read
 * through it. The hood view also needs SetParent before ResetCam, which stops early without a rig.
 * Update then works from the pose that ResetCam left; the hood view carries its smoothed rotation
 * from frame to frame, the top view its forward offset.
 */
using Newtonsoft.Json;

namespace Korvel;

/// <summary>The hood view: the camera rides the car's hood rig and leans into slides.</summary>
public class CamMode_FPS : VDX_OrbitCamMode
{
    [JsonIgnore] public VDX_HoodCamera hoodCam;
    public float hoodCameraFOV = 60f;
    [JsonIgnore] public Quaternion currentRotation = Quaternion.identity;

    public override bool NeedsRig => true;

    public override void SetParent(Component parent)
    {
        hoodCam = parent as VDX_HoodCamera;
        if (hoodCam != null) transform.SetParent(hoodCam.transform, true);
    }

    public override void ResetCam()
    {
        ApplyOcclusionCulling();
        orbit = TPSOrbitDefault;
        if (MissingRig(hoodCam)) return;
        MountOn(hoodCam.transform);
        if (camRoot != null) camRoot.localRotation = Quaternion.identity;
        // Seeds the smoothing with the mounted pose, so the first Update does not swing in from a
        // rotation left by an earlier use.
        currentRotation = transform.rotation;
        rCam.SetFieldOfView(hoodCameraFOV, false);
        hoodCam.FixShake();
    }

    public override void Update()
    {
        var car = playerCar;
        if (car == null || hoodCam == null) return;
        var t = transform;
        float rdt = Time.unscaledDeltaTime;
        var mirror = hoodCam.ReverseMirrorPose;
        // The early return leaves currentRotation untouched, so on looking forward again the view
        // eases on from where it was.
        if (rCam.LookReverse && mirror != null)
        {
            t.SetLocalPositionAndRotation(mirror.localPosition, mirror.localRotation);
            return;
        }

        t.localPosition = Vector3.zero;
        // The position is locked to the rig but the world rotation trails the car: a 0.02 s frame
        // closes 10% of the gap. Unscaled time keeps this going while game time is slowed or
        // stopped.
        var rotation = Quaternion.Slerp(currentRotation, car.transform.rotation * orbitRotation, rdt * 5f);
        t.rotation = rotation;
        currentRotation = rotation;

        float s = SidewaysSpeed(car, rCam.playerRigid);
        var root = camRoot;
        // Sideways speed in m/s is used directly as degrees of yaw, so 10 m/s turns the root
        // towards 10° and anything past 25 stays at 25°.
        if (root != null) root.localRotation = Quaternion.Lerp(root.localRotation, Quaternion.Euler(0f, Mathf.Clamp(s, -25f, 25f), 0f), rdt * 3f);

        rCam.SetFieldOfView(DrivingFieldOfView(Mathf.Lerp(hoodCameraFOV, 1.2f * hoodCameraFOV, MathF.Abs(rCam.playerSpeed) / 250f), car), true);

        // Runs last, so the orbitRotation it computes is first used in the next frame.
        if (enableOrbiting) Orbit();
    }
}

/// <summary>A view from high above the car that drifts ahead of it with speed.</summary>
public class CamMode_TOP : CamMode
{
    [JsonIgnore] public float distanceOffset;
    public float maximumZDistanceOffset = 10f;
    public float topCameraDistance = 100f;
    public Vector3 topCameraAngle = new(45f, 0f, 0f);
    public bool useOrthoForTopCamera;
    /// <summary>
    /// x applies at standstill, y at the full forward offset; the same number serves as field of
    /// view and as orthographic size.
    /// </summary>
    public Vector2 MinMaxOrtSize = new(10f, 20f);

    public override void ResetCam()
    {
        ApplyOcclusionCulling();
        rCam.SetFieldOfView(MinMaxOrtSize.x, false);
        var t = transform;
        t.SetParent(null, true);
        var car = playerCar;
        t.SetPositionAndRotation(car != null ? car.transform.position : t.position, Quaternion.Euler(0f, topCameraAngle.y, 0f));
    }

    public override void Update()
    {
        var car = playerCar;
        if (car == null || rCam.playerRigid == null) return;
        var t = transform;
        var f = car.transform.forward;
        // Keeps the previous frame's offset for the placement below, while the new one already
        // sets the size.
        float o = distanceOffset;
        distanceOffset = Mathf.Lerp(0f, maximumZDistanceOffset, MathF.Abs(rCam.playerSpeed) / 100f);

        // With the defaults, speed 50 gives offset 5 and size 15. The zero check avoids dividing
        // by a maximum offset of 0.
        float size = Mathf.Lerp(MinMaxOrtSize.x, MinMaxOrtSize.y, maximumZDistanceOffset != 0f ? distanceOffset / maximumZDistanceOffset : 0f);
        rCam.SetFieldOfView(size, true);
        rCam.SetOrthographic(useOrthoForTopCamera, size);

        t.SetPositionAndRotation(car.transform.position, Quaternion.Euler(0f, topCameraAngle.y, 0f));

        // With the car facing +z and an offset of 5 this is (0, 100, -95); pitched down 45°, the
        // view centres 5 m ahead of the car.
        var offset = new Vector3(f.x * o, topCameraDistance + f.y * o, f.z * o - topCameraDistance);
        // The ray needs world points while the root takes a local one, hence the conversion both
        // ways; it relies on the pose set just above.
        if (occlusionMask.value != 0 && rCam.OccludeRay(car.transform.position, t.TransformPoint(offset), occlusionMask, out var hit))
            offset = t.InverseTransformPoint(hit);

        var root = camRoot;
        if (root != null) root.SetLocalPositionAndRotation(offset, Quaternion.Euler(topCameraAngle.x, 0f, 0f));
    }
}
