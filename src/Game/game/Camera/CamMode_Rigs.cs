/*
 * Lends the camera to a rig by parenting it there, so the rig's own movement carries it and no
 * mode here overrides Update. SetParent stores the rig and must come before ResetCam, which mounts
 * the camera, or logs once and leaves it in place when the rig is missing. rCam has to be set
 * before either call.
 */
using Newtonsoft.Json;
using NightCourier.Platform.Vehicles;

namespace Korvel;

/// <summary>Hands the camera to the vehicle package's circling cinematic rig.</summary>
public class CamMode_CINEMATIC : CamMode
{
    [JsonIgnore] public VehicleCinematicCamera cinematicCam;

    public override bool NeedsRig => true;

    public override void SetParent(Component parent)
    {
        // A component of another kind becomes null here, which ResetCam then treats as a missing
        // rig.
        cinematicCam = parent as VehicleCinematicCamera;
        if (cinematicCam != null) transform.SetParent(cinematicCam.transform, false);
    }

    public override void ResetCam()
    {
        ApplyOcclusionCulling();
        if (MissingRig(cinematicCam)) return;
        cinematicCam.target = playerCar;
        // Frees the rig from its parent at its current world pose, so that parent's movement no
        // longer carries it.
        if (cinematicCam.transform.parent != null) cinematicCam.transform.SetParent(null, true);
        // A rig without a pivot carries the camera on its own transform.
        var pivot = cinematicCam.pivot != null ? cinematicCam.pivot : cinematicCam.transform;
        MountOn(pivot);
        rCam.SetFieldOfView(cinematicCam.targetFieldOfView, false);
    }
}

/// <summary>Hands the camera to the vehicle package's roadside camera, which watches the car drive by.</summary>
public class CamMode_FIXED : CamMode
{
    [JsonIgnore] public VehicleFixedCamera fixedCam;

    public override bool NeedsRig => true;

    public override void SetParent(Component parent)
    {
        fixedCam = parent as VehicleFixedCamera;
        if (fixedCam != null) transform.SetParent(fixedCam.transform, false);
    }

    public override void ResetCam()
    {
        ApplyOcclusionCulling();
        if (MissingRig(fixedCam)) return;
        // Tracking is stopped before the target changes and starts again only once the rig is
        // detached and the camera mounted on it.
        fixedCam.StopTracking();
        fixedCam.target = playerCar;
        if (fixedCam.transform.parent != null) fixedCam.transform.SetParent(null, true);
        MountOn(fixedCam.transform);
        fixedCam.StartTracking();
    }
}

/// <summary>Hands the camera to the low view by one of the car's wheels.</summary>
public class CamMode_WHEEL : CamMode
{
    [JsonIgnore] public VehicleWheelCamera wheelCam;
    public float wheelCameraFOV = 60f;

    public override bool NeedsRig => true;

    public override void SetParent(Component parent)
    {
        wheelCam = parent as VehicleWheelCamera;
        if (wheelCam != null) transform.SetParent(wheelCam.transform, false);
    }

    public override void ResetCam()
    {
        ApplyOcclusionCulling();
        if (MissingRig(wheelCam)) return;
        // This rig keeps its parent, unlike the cinematic and roadside ones, so it goes on moving
        // with whatever carries it.
        MountOn(wheelCam.transform);
        rCam.SetFieldOfView(wheelCameraFOV, false);
    }
}
