/*
 * Assembles a drivable car at run time out of primitives, following the numbers in a
 * VehicleBlueprint. Build creates the root switched off, hangs the body, wheels, lamps, exhaust
 * and sound on it, hands those parts to the VehicleController and only then switches the root on.
 * From there the controller does the work: it casts rays from the wheel mounts, places the tyre
 * models and drives lamps, smoke and engine pitch. Positions are in the root's own space, with x
 * to the right and z forwards.
 */
namespace NightCourier.Platform.Vehicles;

/// <summary>The numbers a plain four-wheeled car is built from.</summary>
public sealed class VehicleBlueprint
{
    public string name = "Car";
    public float mass = 1350f;
    /// <summary>
    /// Total for all driven wheels in first gear: with rear drive each rear wheel gets half. Higher
    /// gears scale it by first gear's top speed over their own, about 0.22 in sixth of six.
    /// </summary>
    public float maxEngineTorque = 4800f;
    /// <summary>
    /// Applied to each wheel in full, not shared out as the engine torque is.
    /// </summary>
    public float brakeTorque = 4900f;
    public float topSpeed = 270f;
    public int gearCount = 6;
    public DriveLayout driveLayout = DriveLayout.Rear;
    public Vector3 bodySize = new(1.8f, 0.6f, 4.2f);
    /// <summary>
    /// Height of the body box's centre, so with a 0.6 tall body it spans 0.45 to 1.05.
    /// </summary>
    public float bodyHeight = 0.75f;
    public float wheelBase = 2.6f;
    public float track = 1.6f;
    public float wheelRadius = 0.34f;
    /// <summary>
    /// Height the suspension rays start from; the drawn wheel hangs below it by the suspension
    /// travel.
    /// </summary>
    public float mountHeight = 0.45f;
    public Vector3 centerOfMass = new(0f, 0.42f, 0.05f);
    public Color color = new(0.85f, 0.18f, 0.15f, 1f);
    public bool withLights = true;
    public bool withSmoke = true;
    public int layer = 8;
}

/// <summary>Builds a plain car (a box body on four raycast wheels, with lamps and tyre smoke) from a <see cref="VehicleBlueprint"/>.</summary>
public static class VehicleBuilder
{
    /// <summary>
    /// The blueprint is only read here and not kept, so one can serve several cars. The car
    /// returned is already active, but it is not made the active player car.
    /// </summary>
    public static VehicleController Build(VehicleBlueprint blueprint, Vector3 position, Quaternion rotation)
    {
        var root = new GameObject(blueprint.name);
        root.layer = blueprint.layer;
        // Awake waits until the root is switched on, so the controller's Awake sees the
        // blueprint's top speed, gear count and wheels rather than its defaults.
        root.SetActive(false);
        root.transform.SetPositionAndRotation(position, rotation);

        var body = GameObject.CreatePrimitive(PrimitiveType.Cube);
        body.name = "Body";
        body.layer = blueprint.layer;
        body.transform.SetParent(root.transform, false);
        body.transform.localPosition = new Vector3(0f, blueprint.bodyHeight, 0f);
        body.transform.localScale = blueprint.bodySize;
        body.GetComponent<MeshRenderer>().material.color = blueprint.color;
        body.AddComponent<BoxCollider>();

        var cabin = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cabin.name = "Cabin";
        cabin.transform.SetParent(root.transform, false);
        cabin.transform.localPosition = new Vector3(0f, blueprint.bodyHeight + blueprint.bodySize.y * 0.5f + 0.22f, -0.3f);
        cabin.transform.localScale = new Vector3(blueprint.bodySize.x * 0.85f, 0.45f, blueprint.bodySize.z * 0.45f);
        cabin.GetComponent<MeshRenderer>().material.color = new Color(0.15f, 0.18f, 0.24f, 1f);

        var rb = root.AddComponent<Rigidbody>();
        rb.mass = blueprint.mass;
        rb.angularDrag = 0.05f;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        rb.centerOfMass = blueprint.centerOfMass;

        var car = root.AddComponent<VehicleController>();
        car.maxEngineTorque = blueprint.maxEngineTorque;
        car.brakeTorque = blueprint.brakeTorque;
        car.topSpeed = blueprint.topSpeed;
        car.gearCount = blueprint.gearCount;
        car.driveLayout = blueprint.driveLayout;

        var wheels = new List<VehicleWheel>();
        var models = new List<Transform>();
        for (int i = 0; i < 4; i++)
        {
            // 0 is front left, 1 front right, 2 rear left, 3 rear right.
            bool front = i < 2;
            bool left = i % 2 == 0;
            var mount = new GameObject((front ? "Front" : "Rear") + (left ? " Left" : " Right") + " Wheel");
            mount.transform.SetParent(root.transform, false);
            // The controller's Start reads front from z > 0 and left from x < 0, and measures the
            // wheelbase from these mounts. The defaults give x = ±0.8 and z = ±1.3, hence 2.6.
            mount.transform.localPosition = new Vector3((left ? -0.5f : 0.5f) * blueprint.track, blueprint.mountHeight, (front ? 0.5f : -0.5f) * blueprint.wheelBase);
            var w = mount.AddComponent<VehicleWheel>();
            w.radius = blueprint.wheelRadius;
            w.reverseLeft = true;

            var model = GameObject.CreatePrimitive(PrimitiveType.Cylinder);
            model.name = "Tyre";
            model.transform.SetParent(root.transform, false);
            // The cylinder stands on its y axis; a child turned onto x makes an axle.
            var tyre = model.transform;
            // The controller overwrites this holder's rotation each frame with steering and spin;
            // the quarter turn survives because it sits on the child.
            var holder = new GameObject(mount.name + " Model");
            holder.transform.SetParent(root.transform, false);
            tyre.SetParent(holder.transform, false);
            tyre.localRotation = Quaternion.Euler(0f, 0f, 90f);
            // A unit cylinder is 1 across and 2 high, so the default radius gives a tyre 0.68
            // across and 0.28 wide.
            tyre.localScale = new Vector3(blueprint.wheelRadius * 2f, 0.14f, blueprint.wheelRadius * 2f);
            model.GetComponent<MeshRenderer>().material.color = new Color(0.08f, 0.08f, 0.09f, 1f);
            w.wheelModel = holder.transform;
            models.Add(holder.transform);

            if (blueprint.withSmoke)
            {
                // Each wheel needs its own system, since the controller moves it to that wheel and
                // starts or stops it by that wheel's slip.
                var smoke = new GameObject("Tyre Smoke").AddComponent<ParticleSystem>();
                smoke.transform.SetParent(root.transform, false);
                smoke.emissionRate = 45f;
                w.particles = new[] { smoke };
            }
            wheels.Add(w);
        }
        car.wheels = wheels.ToArray();
        car.wheelModels = models.ToArray();

        // This switch covers the exhaust as well as the lamps.
        if (blueprint.withLights)
        {
            var lights = new List<VehicleLight>();
            float halfZ = blueprint.bodySize.z * 0.5f;
            for (int side = 0; side < 2; side++)
            {
                float x = (side == 0 ? -0.35f : 0.35f) * blueprint.bodySize.x;
                lights.Add(Lamp(root, "Head Lamp", VehicleLightType.Head, side == 1, new Vector3(x, blueprint.bodyHeight, halfZ + 0.02f), new Color(1f, 0.96f, 0.85f, 1f), 3f, 22f));
                lights.Add(Lamp(root, "Brake Lamp", VehicleLightType.Brake, side == 1, new Vector3(x, blueprint.bodyHeight + 0.1f, -halfZ - 0.02f), new Color(1f, 0.1f, 0.08f, 1f), 1.5f, 5f));
                lights.Add(Lamp(root, "Reverse Lamp", VehicleLightType.Reverse, side == 1, new Vector3(x * 0.6f, blueprint.bodyHeight - 0.05f, -halfZ - 0.02f), new Color(1f, 1f, 1f, 1f), 1f, 5f));
            }
            car.lights = lights.ToArray();
            // With the lights on, brake lamps glow at 0.35 of their intensity (1.5 × 0.35 = 0.525)
            // and rise to the full 1.5 under braking.
            car.lightsOn = true;

            var exhaust = new GameObject("Exhaust").AddComponent<VehicleExhaust>();
            exhaust.transform.SetParent(root.transform, false);
            exhaust.transform.localPosition = new Vector3(0.45f, blueprint.mountHeight - 0.1f, -halfZ - 0.1f);
            exhaust.particles = exhaust.gameObject.AddComponent<ParticleSystem>();
            exhaust.particles.startSize = 0.2f;
            exhaust.particles.endSize = 0.8f;
            exhaust.particles.emissionRate = 15f;
            exhaust.particles.startVelocity = new Vector3(0f, 0.3f, -1f);
            car.exhausts = new[] { exhaust };
        }

        // The engine note: a looping clip whose pitch the controller follows with the revs.
        car.engineSound = root.AddComponent<AudioSource>();
        car.engineSound.clip = AudioClip.Create("Engine", 44100, 1, 44100, false);
        car.engineSound.loop = true;

        // The camera's Awake runs before it has a parent and finds no car; its LateUpdate looks
        // again once it is under the root.
        var wheelCam = new GameObject("Wheel Camera").AddComponent<VehicleWheelCamera>();
        wheelCam.transform.SetParent(root.transform, false);
        // By default (-1.05, 0.34, -1.6): outside the rear left wheel and a little behind it.
        wheelCam.localOffset = new Vector3(-0.5f * blueprint.track - 0.25f, blueprint.wheelRadius, -0.5f * blueprint.wheelBase - 0.3f);

        root.SetActive(true);
        // Must follow activation, as a source on an inactive object does not play. The controller
        // only sets pitch and volume and never starts the sound.
        car.engineSound.Play();
        return car;
    }

    private static VehicleLight Lamp(GameObject root, string name, VehicleLightType type, bool right, Vector3 at, Color color, float intensity, float range)
    {
        var lens = GameObject.CreatePrimitive(PrimitiveType.Cube);
        lens.name = name;
        lens.transform.SetParent(root.transform, false);
        lens.transform.localPosition = at;
        lens.transform.localScale = new Vector3(0.28f, 0.12f, 0.05f);
        lens.GetComponent<MeshRenderer>().material.color = color;
        var l = lens.AddComponent<VehicleLight>();
        l.type = type;
        l.right = right;
        // Kept as the full brightness; the controller multiplies it by the lamp's 0..1 value each
        // frame and writes the result to the Light.
        l.intensity = intensity;
        var lightGo = new GameObject(name + " Light", typeof(Light));
        lightGo.transform.SetParent(lens.transform, false);
        // The lens's scale shrinks this offset: 1.5 × 0.05 puts a front light 0.075 ahead and -0.6
        // × 0.05 a rear one 0.03 behind, both just clear of the lens's half depth of 0.025.
        lightGo.transform.localPosition = new Vector3(0f, 0f, at.z > 0 ? 1.5f : -0.6f);
        l.Light = lightGo.GetComponent<Light>();
        l.Light.type = LightType.Point;
        l.Light.color = color;
        l.Light.range = range;
        return l;
    }
}
