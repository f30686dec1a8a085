/*
 * Supplies the networked street cars that the traffic controller pools and spawns. Registration
 * hands the resource system one deferred build delegate per row of a shape table, so a car is
 * assembled only when its delegate runs. Assembly places everything relative to a root whose
 * origin lies at road level, then adds physics, the forward sensor and networking, and finally
 * wires these parts into the vehicle component. Registration must come before a car path is loaded
 * or spawned, on every peer, because the other peers make the master's cars from the same
 * templates.
 */
using NightCourier.Platform.Networking;

namespace Korvel;

/// <summary>
/// The four street traffic car templates, built in code: a low-poly body and cabin of their own proportions,
/// four wheels, a 1,200-kg body with a box collider, tag "Traffic" on the traffic layer, a front sensor trigger
/// reaching 8 m ahead, and a network view observing the car's stream and its body sync.
/// </summary>
public static class TrafficCarTemplates
{
    public const string TrafficLayerName = "TrafficVehicle";
    /// <summary>
    /// The controller combines this layer with the traffic layer in its spawn box cast, so a car of
    /// either kind keeps a road point from being used.
    /// </summary>
    public const string RaceCarLayerName = "Vehicle";
    public const float SensorReach = 8f;
    public const float Mass = 1200f;

    public const string Sedan = "Traffic/Sedan";
    public const string Hatchback = "Traffic/Hatchback";
    public const string Pickup = "Traffic/Pickup";
    public const string Van = "Traffic/Van";

    /// <summary>(path, body size, cabin size, cabin offset along the car, wheel radius).</summary>
    private static readonly (string Path, Vector3 Body, Vector3 Cabin, float CabinZ, float Wheel)[] s_shapes =
    {
        (Sedan, new Vector3(1.8f, 0.55f, 4.4f), new Vector3(1.55f, 0.5f, 2.1f), -0.2f, 0.33f),
        (Hatchback, new Vector3(1.7f, 0.6f, 3.7f), new Vector3(1.5f, 0.55f, 2.0f), -0.5f, 0.31f),
        (Pickup, new Vector3(1.95f, 0.7f, 5.0f), new Vector3(1.75f, 0.65f, 1.5f), 0.6f, 0.4f),
        (Van, new Vector3(1.95f, 1.5f, 4.8f), new Vector3(1.8f, 0.35f, 1.0f), 1.7f, 0.36f),
    };

    public static IEnumerable<string> Paths => s_shapes.Select(s => s.Path);

    /// <summary>Registers the templates that are not registered yet.</summary>
    public static void RegisterAll()
    {
        foreach (var s in s_shapes)
        {
            var shape = s;
            // The check makes repeated calls harmless: the controller registers in Awake and again
            // whenever it initialises a map.
            if (!Resources.HasTemplate(shape.Path)) Resources.RegisterTemplate(shape.Path, () => Build(shape.Path, shape.Body, shape.Cabin, shape.CabinZ, shape.Wheel));
        }
    }

    private static GameObject Build(string path, Vector3 bodySize, Vector3 cabinSize, float cabinZ, float wheel)
    {
        // NameToLayer gives -1 for an undefined name, which is no valid layer index, hence the
        // fixed fallback.
        int layer = LayerMask.NameToLayer(TrafficLayerName);
        if (layer < 0) layer = 9;
        // The object is named after the part behind the first slash, "Traffic/Sedan" giving
        // "Sedan"; without a slash IndexOf is -1 and the whole path is kept.
        var root = GameObject.CreateTemplate(path[(path.IndexOf('/') + 1)..]);
        root.tag = TrafficVehicle.TrafficTag;
        root.layer = layer;

        // Centre height that leaves the underside 0.05 above the wheel centres; Sedan: 0.33 +
        // 0.275 + 0.05 = 0.655.
        float bodyY = wheel + bodySize.y * 0.5f + 0.05f;
        var body = Part(root.transform, "Body", PrimitiveType.Cube, new Vector3(0f, bodyY, 0f), bodySize, layer);
        body.GetComponent<MeshRenderer>().sharedMaterial = new Material { name = "TrafficBody", color = new Color(0.7f, 0.7f, 0.7f, 1f) };
        var glass = new Material { name = "TrafficGlass", color = new Color(0.12f, 0.15f, 0.2f, 1f) };
        // Half of both heights above the body centre rests the cabin exactly on the roof of the
        // body; Sedan: 0.655 + 0.525 = 1.18.
        var cabin = Part(root.transform, "Cabin", PrimitiveType.Cube, new Vector3(0f, bodyY + (bodySize.y + cabinSize.y) * 0.5f, cabinZ), cabinSize, layer);
        cabin.GetComponent<MeshRenderer>().sharedMaterial = glass;

        var tyre = new Material { name = "TrafficTyre", color = new Color(0.07f, 0.07f, 0.08f, 1f) };
        var wheels = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            // Index order is front left, front right, rear left, rear right; the assignments to
            // the car's wheel fields below rely on it.
            bool front = i < 2, left = i % 2 == 0;
            var holder = new GameObject((front ? "Front" : "Rear") + (left ? "Left" : "Right") + "W");
            holder.layer = layer;
            holder.transform.SetParent(root.transform, false);
            // Height equal to the radius makes the tyre touch y = 0.
            holder.transform.localPosition = new Vector3((left ? -0.5f : 0.5f) * (bodySize.x - 0.1f), wheel, (front ? 0.34f : -0.34f) * bodySize.z);
            var t = Part(holder.transform, "Tyre", PrimitiveType.Cylinder, Vector3.zero, new Vector3(wheel * 2f, 0.12f, wheel * 2f), layer);
            // A cylinder stands along y, so a quarter turn about z lays its axle across the car.
            // Only the tyre is turned; the holder given to the car keeps unrotated axes.
            t.transform.localRotation = Quaternion.Euler(0f, 0f, 90f);
            t.GetComponent<MeshRenderer>().sharedMaterial = tyre;
            wheels[i] = holder.transform;
        }

        var rb = root.AddComponent<Rigidbody>();
        rb.mass = Mass;
        rb.angularDrag = 0.5f;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        // Kept below the body's middle (Sedan 0.393 against 0.655) so the car tips less easily.
        rb.centerOfMass = new Vector3(0f, bodyY * 0.6f, 0f);
        var box = root.AddComponent<BoxCollider>();
        // The box stays clear of the road: the car rides on its wheels (see TrafficVehicle).
        float clearance = wheel * 0.6f;
        // Centre is the clearance plus half the height. Sedan: the box runs from 0.198 to the
        // cabin roof at 1.43, so height 1.232 and centre 0.814.
        box.center = new Vector3(0f, clearance + (bodyY + bodySize.y * 0.5f + cabinSize.y - clearance) * 0.5f, 0f);
        box.size = new Vector3(bodySize.x, bodyY + bodySize.y * 0.5f + cabinSize.y - clearance, bodySize.z);

        var sensorGo = new GameObject("Sensor") { layer = layer, tag = TrafficVehicle.TrafficTag };
        sensorGo.transform.SetParent(root.transform, false);
        var sensor = sensorGo.AddComponent<BoxCollider>();
        // As a trigger it blocks nothing, and the controller's spawn cast ignores triggers, so the
        // space ahead of a car does not count as taken.
        sensor.isTrigger = true;
        // Starts 0.2 ahead of the front bumper; for the Sedan it spans z 2.4 to 10.4.
        sensor.center = new Vector3(0f, bodyY, bodySize.z * 0.5f + 0.2f + SensorReach * 0.5f);
        sensor.size = new Vector3(bodySize.x * 0.8f, 1.6f, SensorReach);

        var view = root.AddComponent<NetworkView>();
        var car = root.AddComponent<TrafficVehicle>();
        var sync = root.AddComponent<NetworkRigidbodySync>();
        view.ObservedComponents.Add(car);
        view.ObservedComponents.Add(sync);
        car.Rigid = rb;
        car.DetectorColl = sensor;
        car.BodyRend = body.GetComponent<MeshRenderer>();
        car.FrontLeftW = wheels[0];
        car.FrontRightW = wheels[1];
        car.RearLeftW = wheels[2];
        car.RearRightW = wheels[3];
        return root;
    }

    private static GameObject Part(Transform parent, string name, PrimitiveType type, Vector3 at, Vector3 scale, int layer)
    {
        var go = GameObject.CreatePrimitive(type);
        go.name = name;
        go.layer = layer;
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.transform.localScale = scale;
        return go;
    }
}
