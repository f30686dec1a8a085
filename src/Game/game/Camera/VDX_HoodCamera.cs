using System.Collections;
using NightCourier.Platform.Vehicles;

namespace Korvel;

/// <summary>
/// The hood rig of a car: a light body hung on the car's body by a spring joint, so the hood view sways a little
/// with the car. <see cref="ReverseMirrorPose"/>, when set, is the pose used while looking backwards.
/// </summary>
public class VDX_HoodCamera : MonoBehaviour
{
    public const string ObjectName = "HoodCamera";

    public ConfigurableJoint cJoint;
    public Transform ReverseMirrorPose;

    protected override void OnEnable()
    {
        if (cJoint == null) cJoint = GetComponent<ConfigurableJoint>();
        if (cJoint != null && cJoint.connectedBody == null)
        {
            var car = GetComponentInParent<VehicleController>();
            var body = car != null ? car.GetComponent<Rigidbody>() : null;
            if (body != null)
            {
                cJoint.connectedBody = body;
                cJoint.Capture();
            }
        }
    }

    /// <summary>Lets the rig settle after the camera jumped onto it: interpolation off for a physics step, then on again.</summary>
    public void FixShake()
    {
        if (!isActiveAndEnabled) return;
        StartCoroutine(FixShakeRoutine());
    }

    private IEnumerator FixShakeRoutine()
    {
        var body = GetComponent<Rigidbody>();
        if (body == null) yield break;
        yield return new WaitForFixedUpdate();
        body.interpolation = RigidbodyInterpolation.None;
        yield return new WaitForFixedUpdate();
        body.interpolation = RigidbodyInterpolation.Interpolate;
    }

    /// <summary>
    /// Gives a car its hood rig: a child "HoodCamera" at <paramref name="localPosition"/> (car space) with a light
    /// interpolated body on a spring joint to the car, and, when <paramref name="mirrorLocalPosition"/> is given,
    /// a backward-facing mirror pose there (rig space). A car that has a rig keeps it.
    /// </summary>
    public static VDX_HoodCamera AddTo(VehicleController car, Vector3 localPosition, Vector3? mirrorLocalPosition = null)
    {
        if (car == null) throw new ArgumentNullException(nameof(car));
        var existing = car.GetComponentInChildren<VDX_HoodCamera>(true);
        if (existing != null) return existing;

        var go = new GameObject(ObjectName);
        go.layer = car.gameObject.layer;
        go.SetActive(false);
        go.transform.SetParent(car.transform, false);
        go.transform.SetLocalPositionAndRotation(localPosition, Quaternion.identity);
        var body = go.AddComponent<Rigidbody>();
        body.mass = 1f;
        body.useGravity = false;
        body.interpolation = RigidbodyInterpolation.Interpolate;
        var joint = go.AddComponent<ConfigurableJoint>();
        joint.connectedBody = car.GetComponent<Rigidbody>();
        joint.spring = 400f;
        joint.damper = 30f;
        joint.linearLimit = 0.05f;
        joint.angularLimit = 3f;
        var hood = go.AddComponent<VDX_HoodCamera>();
        hood.cJoint = joint;
        if (mirrorLocalPosition is Vector3 mirrorAt)
        {
            var mirror = new GameObject("ReverseMirrorPose").transform;
            mirror.SetParent(go.transform, false);
            mirror.SetLocalPositionAndRotation(mirrorAt, Quaternion.Euler(0f, 180f, 0f));
            hood.ReverseMirrorPose = mirror;
        }
        go.SetActive(true);
        return hood;
    }
}

/// <summary>A slow orbit around a transform, for menu scenes.</summary>
public class CameraOrbit : MonoBehaviour
{
    public Transform orbitTarget;

    protected override void Update()
    {
        if (orbitTarget == null) return;
        transform.LookAt(orbitTarget);
        transform.position += transform.right * (0.5f * Time.deltaTime);
    }
}

/// <summary>Points the game camera at the first car of the scene when enabled.</summary>
public class CameraDetectFirstCar : MonoBehaviour
{
    protected override void OnEnable()
    {
        var cam = Camera_New.Instance;
        if (cam == null) return;
        var car = FindObjectOfType<VehicleController>();
        if (car == null) return;
        cam.SetTarget(car.gameObject);
    }
}
