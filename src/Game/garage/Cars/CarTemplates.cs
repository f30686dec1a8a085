/*
 * Builds cars, cabin interiors and driver figures from primitive shapes and hands them to the
 * resource system as templates under string paths. A table of shape records drives the cars and
 * interiors, and a table of suit colours drives the drivers. Registration stores builder
 * delegates, so nothing is constructed until a template is asked for. The car builder starts from
 * the shared vehicle builder's result, then replaces its body mesh and adds parts, wiring them
 * into the components that later paint or switch them. Positions are in car space: y is measured
 * from the ground, z runs forward and negative x is the left side.
 */
using NightCourier.Platform.Networking;
using NightCourier.Platform.Vehicles;

namespace Korvel;

/// <summary>
/// The catalogue cars as templates built in code: "Car/&lt;id&gt;" (the drivable car with every part the car
/// components paint or switch), "CarInteriors/&lt;id&gt;" (dashboard and seats for the hood view) and the three
/// drivers "CarInteriors/FakeDriverNoAnim0" to "2".
/// </summary>
public static class CarTemplates
{
    public const string CarPath = "Car/";

    /// <summary>One car's shape and handling.</summary>
    public sealed class Shape
    {
        /// <summary>
        /// Appended to the car and interior paths and looked up by Find, so it must be unique in
        /// the table.
        /// </summary>
        public string Id;
        public Vector3 Body;          // body box size
        /// <summary>
        /// Height of the body's centre, not its underside: Sedan01 has 0.7 with a body 0.55 high,
        /// so the body spans 0.425 to 0.975.
        /// </summary>
        public float BodyHeight;      // body centre above the ground
        public Vector3 Cabin;         // cabin box size
        /// <summary>
        /// Negative values move the cabin towards the rear, because the front of the car is at
        /// +Body.z / 2.
        /// </summary>
        public float CabinZ;          // cabin offset along the car
        public float WheelRadius;
        public float WheelBase;
        public float Track;
        public float Mass;
        public bool Spoiler;
        public bool Drift;
        /// <summary>
        /// Rear applies to entries that leave this out, such as Sport01 and Muscle01.
        /// </summary>
        public DriveLayout Drive = DriveLayout.Rear;
        public float Drag = 0.32f;
        /// <summary>
        /// Used for the exterior paint slot and also for the hood slab of the interior, so the two
        /// views match.
        /// </summary>
        public Color Paint;
    }

    /// <summary>The eight catalogue cars, each its own silhouette.</summary>
    public static readonly Shape[] Shapes =
    {
        new() { Id = "Sedan01", Body = new(1.8f, 0.55f, 4.5f), BodyHeight = 0.7f, Cabin = new(1.55f, 0.5f, 2.2f), CabinZ = -0.2f, WheelRadius = 0.34f, WheelBase = 2.7f, Track = 1.55f, Mass = 1400f, Drive = DriveLayout.Front, Paint = new(0.75f, 0.75f, 0.78f, 1f) },
        new() { Id = "Hatch01", Body = new(1.7f, 0.6f, 3.8f), BodyHeight = 0.72f, Cabin = new(1.5f, 0.55f, 2.0f), CabinZ = -0.6f, WheelRadius = 0.31f, WheelBase = 2.4f, Track = 1.48f, Mass = 1150f, Drive = DriveLayout.Front, Paint = new(0.2f, 0.5f, 0.85f, 1f) },
        new() { Id = "Sport01", Body = new(1.85f, 0.45f, 4.3f), BodyHeight = 0.58f, Cabin = new(1.45f, 0.38f, 1.7f), CabinZ = -0.3f, WheelRadius = 0.33f, WheelBase = 2.6f, Track = 1.62f, Mass = 1300f, Spoiler = true, Paint = new(0.85f, 0.15f, 0.12f, 1f) },
        new() { Id = "Muscle01", Body = new(1.95f, 0.6f, 4.8f), BodyHeight = 0.7f, Cabin = new(1.6f, 0.45f, 1.9f), CabinZ = -0.5f, WheelRadius = 0.36f, WheelBase = 2.85f, Track = 1.65f, Mass = 1600f, Paint = new(0.12f, 0.12f, 0.14f, 1f) },
        new() { Id = "SUV01", Body = new(1.95f, 0.85f, 4.7f), BodyHeight = 0.95f, Cabin = new(1.8f, 0.7f, 2.9f), CabinZ = -0.3f, WheelRadius = 0.42f, WheelBase = 2.85f, Track = 1.7f, Mass = 2000f, Drive = DriveLayout.All, Paint = new(0.25f, 0.4f, 0.25f, 1f) },
        new() { Id = "Luxury01", Body = new(1.9f, 0.55f, 5.1f), BodyHeight = 0.7f, Cabin = new(1.65f, 0.52f, 2.6f), CabinZ = -0.35f, WheelRadius = 0.36f, WheelBase = 3.05f, Track = 1.62f, Mass = 1550f, Drag = 0.26f, Paint = new(0.1f, 0.12f, 0.25f, 1f) },
        new() { Id = "Drift01", Body = new(1.8f, 0.5f, 4.4f), BodyHeight = 0.62f, Cabin = new(1.45f, 0.45f, 1.9f), CabinZ = -0.4f, WheelRadius = 0.33f, WheelBase = 2.55f, Track = 1.6f, Mass = 1250f, Spoiler = true, Drift = true, Paint = new(0.95f, 0.55f, 0.1f, 1f) },
        new() { Id = "Aventador", Body = new(2.0f, 0.4f, 4.8f), BodyHeight = 0.52f, Cabin = new(1.4f, 0.32f, 1.6f), CabinZ = 0.1f, WheelRadius = 0.35f, WheelBase = 2.7f, Track = 1.72f, Mass = 1550f, Spoiler = true, Drive = DriveLayout.All, Paint = new(0.9f, 0.8f, 0.1f, 1f) },
    };

    /// <summary>Three suit colours of the drivers.</summary>
    public static readonly Color[] SuitColors = { new(0.8f, 0.1f, 0.1f, 1f), new(0.1f, 0.3f, 0.8f, 1f), new(0.15f, 0.15f, 0.15f, 1f) };

    /// <summary>
    /// Exact, case-sensitive match on Id that returns the first hit, or null when no entry has that
    /// id; callers must check before using the result.
    /// </summary>
    public static Shape Find(string id) => Array.Find(Shapes, s => s.Id == id);

    /// <summary>Registers every car, interior and driver template (a stand-in registered before is replaced).</summary>
    public static void RegisterAll()
    {
        // The same shape feeds both templates under the same id, which keeps a car and its
        // interior paired. The lambdas run later, so a change to a Shape object before then shows
        // up in what they build.
        foreach (var shape in Shapes)
        {
            var s = shape;
            Resources.RegisterTemplate(CarPath + s.Id, () => BuildCar(s));
            Resources.RegisterTemplate(VDX_CarModification.InteriorsPath + s.Id, () => BuildInterior(s));
        }
        for (int i = 0; i < SuitColors.Length; i++)
        {
            // The copy is needed because a for loop has one variable shared by its lambdas.
            // Capturing i directly would leave them all reading 3 after the loop, which is past
            // the end of SuitColors.
            int n = i;
            Resources.RegisterTemplate(VDX_CarModification.DriverPath + n, () => BuildDriver(n));
        }
    }

    private static int VehicleLayer()
    {
        // NameToLayer gives a negative number when the project has no layer of that name; layer 8
        // is then used, so the blueprint always gets a valid index.
        int layer = LayerMask.NameToLayer("Vehicle");
        return layer >= 0 ? layer : 8;
    }

    private static Material Lit(string name, Color color, float smoothness = 0.5f, float metallic = 0.1f)
    {
        // A new material is made on each call, so recolouring one result affects just the
        // renderers that were given that same instance.
        var m = new Material("Standard") { name = name };
        m.SetColor("_Color", color);
        m.SetFloat("_Smoothness", smoothness);
        m.SetFloat("_Metallic", metallic);
        return m;
    }

    /// <summary>
    /// Makes a primitive whose scale is its size. Children added to it inherit that scale, so their
    /// offsets are fractions of the part and not metres. The material is assigned as shared: parts
    /// given the same instance change colour together.
    /// </summary>
    private static GameObject Part(PrimitiveType type, string name, Transform parent, Vector3 at, Vector3 size, Material material)
    {
        var go = GameObject.CreatePrimitive(type);
        go.name = name;
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.transform.localScale = size;
        go.GetComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    /// <summary>
    /// Makes an unscaled, unrotated node, so offsets of its children stay in metres. Used for
    /// anchors, joints and groups.
    /// </summary>
    private static GameObject Empty(string name, Transform parent, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        return go;
    }

    /// <summary>
    /// Assembles one complete car and returns its root. The order matters: the builder's children
    /// are looked up by name before they are moved, the body renderer exists before the components
    /// that refer to it, and the lamp list is completed before the glow pass.
    /// </summary>
    public static GameObject BuildCar(Shape s)
    {
        // Heights are derived from the shape: for Sedan01 the mount height is 0.34 + 0.12 = 0.46
        // and the centre of mass sits at 0.7 * 0.55 = 0.385, well below the body's centre, which
        // resists rolling over.
        var blueprint = new VehicleBlueprint
        {
            name = s.Id, mass = s.Mass, bodySize = s.Body, bodyHeight = s.BodyHeight, wheelBase = s.WheelBase, track = s.Track,
            wheelRadius = s.WheelRadius, mountHeight = s.WheelRadius + 0.12f, centerOfMass = new Vector3(0f, s.BodyHeight * 0.55f, 0.05f),
            color = s.Paint, driveLayout = s.Drive, layer = VehicleLayer(),
        };
        var car = VehicleBuilder.Build(blueprint, Vector3.zero, Quaternion.identity);
        var root = car.gameObject;
        root.name = s.Id;
        root.tag = "Player";
        // Cars without the flag keep whatever behaviour the builder gave them.
        if (s.Drift) car.behaviour = VehicleBehaviour.Drift;
        car.dragCoefficient = s.Drag;
        var rt = root.transform;

        // Exterior: one body mesh in three parts drawn with the slots paint, window and trim (the lower body,
        // the glass cabin with its roof, the bumpers), and the steering wheel.
        var exterior = Empty("Exterior", rt, Vector3.zero);
        var ext = exterior.AddComponent<VDX_Exterior>();
        // Must be found while it is still a direct child of the root; after the SetParent below,
        // this lookup by name would no longer reach it.
        var body = rt.Find("Body");
        // The cabin is drawn as sub-mesh 1 of the new body mesh, so the builder's separate box
        // would overlap it.
        Object.DestroyImmediate(rt.Find("Cabin").gameObject);
        // The body's collider stays a direct child of the car (the rigid body's shape); the mesh moves under the exterior.
        var shape = Empty("Body Collider", rt, body.localPosition);
        // Position and scale are copied before the body's transform is reset below; taken
        // afterwards, the collider would be a unit cube at the car's origin.
        shape.transform.localScale = body.localScale;
        // A new object does not take its parent's layer, so the collider has to be put on the
        // vehicle layer explicitly.
        shape.layer = root.layer;
        shape.AddComponent<BoxCollider>();
        // The copy above has taken over the collision shape; leaving this one would give the car a
        // second box that moves with the exterior.
        Object.DestroyImmediate(body.GetComponent<BoxCollider>());
        body.SetParent(exterior.transform, false);
        // BodyMesh writes its vertices in car space at full size. With the builder's offset and
        // scale left in place, the body would be shifted and scaled a second time.
        body.localPosition = Vector3.zero;
        body.localScale = Vector3.one;
        float halfZ = s.Body.z * 0.5f;
        body.GetComponent<MeshFilter>().sharedMesh = BodyMesh(s);
        var paint = Lit("Body", s.Paint, 0.6f, 0.1f);
        var window = Lit("window", new Color(0.12f, 0.16f, 0.22f, 1f), 0.9f, 0.1f);
        var trim = Lit("Trim", new Color(0.08f, 0.08f, 0.09f, 1f), 0.3f, 0.2f);
        var bodyRend = body.GetComponent<MeshRenderer>();
        // The order must follow the sub-meshes of BodyMesh: 0 lower body, 1 cabin, 2 bumpers.
        // WindowMatIndex below points at the same slot 1, so reordering one means changing the
        // others.
        bodyRend.sharedMaterials = new[] { paint, window, trim };
        ext.BodyRend = bodyRend;
        ext.BodyColor = bodyRend;
        ext.WindowMatIndex = 1;

        // Reference point for the left-hand driver, 0.05 above the top of the body. For Sedan01 it
        // is (-0.35, 0.7 + 0.275 + 0.05, -0.2 + 0.25) = (-0.35, 1.025, 0.05). The steering wheel,
        // foot anchors and eye point are offsets from it.
        var seat = new Vector3(-0.35f, s.BodyHeight + s.Body.y * 0.5f + 0.05f, s.CabinZ + 0.25f);
        var wheelGo = Part(PrimitiveType.Cylinder, "SteeringWheel", exterior.transform, seat + new Vector3(0f, 0.25f, 0.45f), new Vector3(0.36f, 0.03f, 0.36f), trim);
        wheelGo.transform.localRotation = Quaternion.Euler(70f, 0f, 0f);
        var steering = wheelGo.AddComponent<VDX_SteeringWheel>();
        // A cylinder's own axis is its local y, so turning about up spins the wheel in its plane
        // whatever its tilt.
        steering.steeringWheelRotateAround = Vector3.up;
        // The hand anchors are children of the wheel and turn with it. They inherit its 0.36
        // scale, so 0.45 here is 0.162 from the centre, just inside the 0.18 radius.
        steering.holdL = Empty("HoldL", wheelGo.transform, new Vector3(-0.45f, 0f, 0f)).transform;
        steering.holdR = Empty("HoldR", wheelGo.transform, new Vector3(0.45f, 0f, 0f)).transform;
        // The foot anchors hang on the exterior instead, so they stay still while the wheel turns
        // and their offsets are in metres.
        steering.legL = Empty("LegL", exterior.transform, seat + new Vector3(-0.12f, -0.25f, 0.85f)).transform;
        steering.legR = Empty("LegR", exterior.transform, seat + new Vector3(0.12f, -0.25f, 0.85f)).transform;

        // Spoiler (hidden on cars without one, so the part is always there to swap).
        var spoiler = Part(PrimitiveType.Cube, "Spoiler", exterior.transform, new Vector3(0f, s.BodyHeight + s.Body.y * 0.5f + 0.25f, -halfZ + 0.2f), new Vector3(s.Body.x * 0.9f, 0.05f, 0.35f), trim);
        spoiler.SetActive(s.Spoiler);

        // Rims on the wheel models (they spin with them) and calipers that follow the wheels.
        var mod = root.AddComponent<VDX_CarModification>();
        mod.BodyExt = exterior;
        mod.BodyExterior = ext;
        mod.ExtBodyRend = bodyRend;
        mod.GlassExt = bodyRend;
        mod.Spoiler = spoiler;
        var rimMat = Lit("Rim", new Color(0.8f, 0.8f, 0.82f, 1f), 0.2f, 0.5f);
        var caliperMat = Lit("Caliper", new Color(0.7f, 0.1f, 0.1f, 1f), 0.4f, 0.3f);
        var rims = new MeshRenderer[4];
        var calipers = new List<VehicleBrakeCaliper>();
        // The bound of 4 protects the rims array. With fewer wheels the remaining entries stay
        // null, and so do the matching rim fields set after the loop.
        for (int i = 0; i < car.wheels.Length && i < 4; i++)
        {
            var w = car.wheels[i];
            var rim = Part(PrimitiveType.Cylinder, "Rim", w.wheelModel, Vector3.zero, new Vector3(s.WheelRadius * 1.3f, 0.15f, s.WheelRadius * 1.3f), rimMat);
            // Lays the cylinder's axis along x, the axle direction, so the rim faces sideways.
            rim.transform.localRotation = Quaternion.Euler(0f, 0f, 90f);
            rims[i] = rim.GetComponent<MeshRenderer>();
            bool left = w.transform.localPosition.x < 0f;
            // Parented to the car and not to the wheel model, so it does not spin; the brake
            // component gets the wheel to follow through bc.wheel.
            var caliper = Part(PrimitiveType.Cube, "Caliper", rt, w.transform.localPosition, new Vector3(0.06f, s.WheelRadius * 0.7f, s.WheelRadius * 0.5f), caliperMat);
            // Shifts the caliper 0.02 towards the middle of the car: right for a left wheel, left
            // for a right one.
            caliper.transform.localPosition += new Vector3(left ? 0.02f : -0.02f, 0f, 0f);
            var bc = caliper.AddComponent<VehicleBrakeCaliper>();
            bc.wheel = w;
            caliper.AddComponent<VDX_CaliperDisc>();
            calipers.Add(bc);
        }
        car.calipers = calipers.ToArray();
        // Relies on the builder listing its wheels as front left, front right, rear left, rear
        // right.
        mod.RimFrontLeft = rims[0];
        mod.RimFrontRight = rims[1];
        mod.RimRearLeft = rims[2];
        mod.RimRearRight = rims[3];

        // Lamps: the builder's head, brake and reverse lamps plus indicators, park and high-beam lamps; all glow.
        var lamps = new List<VehicleLight>(car.lights);
        for (int side = 0; side < 2; side++)
        {
            // Gives the lamp offset as a share of body width: for Sedan01 x is ±0.81, with park
            // lamps at ±0.648 and high beams at ±0.405. The z offsets place the lenses 0.03 beyond
            // the body ends.
            float x = (side == 0 ? -0.45f : 0.45f) * s.Body.x;
            lamps.Add(Lamp(rt, "Indicator Front", VehicleLightType.Indicator, new Vector3(x, s.BodyHeight - 0.1f, halfZ + 0.03f), new Color(1f, 0.6f, 0.05f, 1f)));
            lamps.Add(Lamp(rt, "Indicator Rear", VehicleLightType.Indicator, new Vector3(x, s.BodyHeight - 0.1f, -halfZ - 0.03f), new Color(1f, 0.6f, 0.05f, 1f)));
            lamps.Add(Lamp(rt, "Park Lamp", VehicleLightType.Park, new Vector3(x * 0.8f, s.BodyHeight + 0.12f, halfZ + 0.03f), new Color(1f, 0.95f, 0.8f, 1f)));
            lamps.Add(Lamp(rt, "High Beam", VehicleLightType.HighBeam, new Vector3(x * 0.5f, s.BodyHeight, halfZ + 0.03f), new Color(0.9f, 0.95f, 1f, 1f)));
        }
        car.lights = lamps.ToArray();
        // Runs over the joined list, so the builder's lamps also get an emission component, while
        // those made by Lamp reuse the one they have.
        foreach (var l in car.lights)
        {
            var glow = l.gameObject.GetComponent<VDX_LightEmission>() ?? l.gameObject.AddComponent<VDX_LightEmission>();
            glow.lightType = l.type;
            // The side comes from the sign of x, and a lamp exactly on the centre line counts as
            // left. The same value goes to the light itself so that both agree.
            glow.rightSide = l.transform.localPosition.x > 0f;
            glow.emissionColor = l.GetComponent<MeshRenderer>()?.sharedMaterial?.color ?? Color.white;
            l.right = glow.rightSide;
        }

        // Neon under the car: an unlit quad drawn with "_BaseColor".
        var neonMat = new Material("Unlit") { name = "Neon" };
        neonMat.SetColor("_BaseColor", new Color(0f, 0f, 0f, 1f));
        // The quad is rotated to lie flat, so its y size becomes the length along the car. Sedan01
        // gets 1.62 wide by 3.825 long, 0.03 above the ground.
        var neon = Part(PrimitiveType.Quad, "Neon", rt, new Vector3(0f, 0.03f, 0f), new Vector3(s.Body.x * 0.9f, s.Body.z * 0.85f, 1f), neonMat);
        neon.transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
        mod.NeonLight = neon.GetComponent<MeshRenderer>();

        var horn = Empty("Horn", rt, new Vector3(0f, s.BodyHeight, halfZ)).AddComponent<AudioSource>();
        // 22050 samples at 44100 Hz on one channel make half a second.
        horn.clip = AudioClip.Create("Horn", 22050, 1, 44100, false);
        mod.Horn = horn;
        mod.InteriorSounds = Empty("InteriorSounds", rt, Vector3.zero);
        // The car starts with the inside sound group off and the outside one on.
        mod.InteriorSounds.SetActive(false);
        mod.ExteriorSounds = Empty("ExteriorSounds", rt, Vector3.zero);
        mod.BodyInt = Empty("BodyInt", rt, Vector3.zero);
        mod.PointerCenter = Empty("PointerCenter", rt, new Vector3(0f, s.BodyHeight + s.Body.y + 0.6f, 0f)).transform;

        // The hood view looks from the driver's eyes; looking back, from above the rear of the car.
        var eyes = seat + new Vector3(0f, 0.55f, 0.1f);
        var rear = new Vector3(0f, s.BodyHeight + s.Body.y * 0.5f + 0.3f, -halfZ - 0.1f);
        // The last argument is an offset from the eyes, not a position. For Sedan01 it is (0,
        // 1.275, -2.35) - (-0.35, 1.575, 0.15) = (0.35, -0.3, -2.5).
        VDX_HoodCamera.AddTo(car, eyes, rear - eyes);

        root.AddComponent<VDX_CarUpgrade>();
        root.AddComponent<VDX_RaceInfo>();
        var damage = root.AddComponent<VDX_DamageMesh>();
        // Points at the mesh made by BodyMesh for this car, so deformation does not touch the
        // shared cube.
        damage.deformableMeshFilters = new[] { body.GetComponent<MeshFilter>() };
        root.AddComponent<NetworkView>();
        return root;
    }

    /// <summary>The body as one mesh: sub-mesh 0 the lower body, 1 the cabin, 2 the bumpers.</summary>
    public static Mesh BodyMesh(Shape s)
    {
        // The shared cube is only read; its data is copied into new lists for each box.
        var cube = MeshPrimitives.GetShared(PrimitiveType.Cube);
        var cv = cube.vertices;
        var cn = cube.normals;
        var cu = cube.uv;
        var ct = cube.triangles;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var parts = new[] { new List<int>(), new List<int>(), new List<int>() };
        void Box(int part, Vector3 centre, Vector3 size)
        {
            // Index of this box's first vertex. The cube's triangles count from 0, so they are
            // moved up by it; without that, later boxes would draw the first one again.
            int start = verts.Count;
            for (int i = 0; i < cv.Length; i++)
            {
                verts.Add(centre + Vector3.Scale(cv[i], size));
                // Missing normals or uvs are filled in to keep the three lists the same length.
                // Normals need no scaling because the boxes stay aligned with the axes.
                normals.Add(i < cn.Length ? cn[i] : Vector3.up);
                uvs.Add(i < cu.Length ? cu[i] : Vector2.zero);
            }
            foreach (var t in ct) parts[part].Add(start + t);
        }
        float halfZ = s.Body.z * 0.5f;
        Box(0, new Vector3(0f, s.BodyHeight, 0f), s.Body);
        // Half of both heights is added so the cabin's underside rests on top of the body: for
        // Sedan01 0.7 + 0.275 + 0.25 = 1.225.
        Box(1, new Vector3(0f, s.BodyHeight + s.Body.y * 0.5f + s.Cabin.y * 0.5f, s.CabinZ), s.Cabin);
        // Sunk 0.01 into the body so no gap shows: for Sedan01 the front bumper runs from z 2.24
        // to 2.36 and the body ends at 2.25. Both bumpers go into part 2 and share one material.
        Box(2, new Vector3(0f, s.BodyHeight - s.Body.y * 0.35f, halfZ + 0.05f), new Vector3(s.Body.x * 0.98f, 0.18f, 0.12f));
        Box(2, new Vector3(0f, s.BodyHeight - s.Body.y * 0.35f, -halfZ - 0.05f), new Vector3(s.Body.x * 0.98f, 0.18f, 0.12f));
        var mesh = new Mesh { name = s.Id + " Body" };
        mesh.vertices = verts.ToArray();
        mesh.normals = normals.ToArray();
        mesh.uv = uvs.ToArray();
        // The count has to be set before SetTriangles can address sub-meshes 1 and 2, and the
        // vertices must be in place before the indices that refer to them.
        mesh.subMeshCount = 3;
        for (int i = 0; i < 3; i++) mesh.SetTriangles(parts[i], i);
        return mesh;
    }

    private static VehicleLight Lamp(Transform root, string name, VehicleLightType type, Vector3 at, Color color)
    {
        // A separate material per lamp lets one lens change without affecting the others.
        var lens = Part(PrimitiveType.Cube, name, root, at, new Vector3(0.16f, 0.08f, 0.04f), Lit(name, new Color(0.5f, 0.5f, 0.5f, 1f)));
        var l = lens.AddComponent<VehicleLight>();
        l.type = type;
        // Lamps start dark.
        l.intensity = 0f;
        var glow = lens.AddComponent<VDX_LightEmission>();
        glow.emissionColor = color;
        return l;
    }

    /// <summary>
    /// Uses the same car-space measures as BuildCar, so the interior fits the car when both share
    /// an origin. The seats at x ±0.35 line up with the driver's reference point there.
    /// </summary>
    public static GameObject BuildInterior(Shape s)
    {
        var root = new GameObject(s.Id + " Interior");
        var interior = root.AddComponent<VDX_Interior>();
        var dashMat = Lit("Dashboard", new Color(0.1f, 0.1f, 0.11f, 1f), 0.3f, 0.1f);
        var trimMat = Lit("Body", s.Paint, 0.6f, 0.1f);
        var seatMat = Lit("Seat", new Color(0.25f, 0.18f, 0.14f, 1f), 0.2f, 0f);
        float top = s.BodyHeight + s.Body.y * 0.5f;
        // Sets the dashboard 0.2 behind the front edge of the cabin: for Sedan01 -0.2 + 1.1 - 0.2
        // = 0.7. The gauges and window frames are placed from it too.
        float z = s.CabinZ + s.Cabin.z * 0.5f - 0.2f;
        var dash = Part(PrimitiveType.Cube, "Dashboard", root.transform, new Vector3(0f, top + 0.12f, z), new Vector3(s.Cabin.x * 0.95f, 0.22f, 0.45f), dashMat);
        var trim = Part(PrimitiveType.Cube, "Hood", root.transform, new Vector3(0f, top - 0.02f, z + 0.9f), new Vector3(s.Body.x * 0.95f, 0.04f, 1.6f), trimMat);
        Part(PrimitiveType.Cube, "Gauges", root.transform, new Vector3(-0.35f, top + 0.26f, z - 0.12f), new Vector3(0.4f, 0.12f, 0.05f), Lit("Gauges", new Color(0.2f, 0.6f, 0.9f, 1f)));
        Part(PrimitiveType.Cube, "Seat Left", root.transform, new Vector3(-0.35f, top - 0.05f, s.CabinZ - 0.1f), new Vector3(0.5f, 0.6f, 0.5f), seatMat);
        Part(PrimitiveType.Cube, "Seat Right", root.transform, new Vector3(0.35f, top - 0.05f, s.CabinZ - 0.1f), new Vector3(0.5f, 0.6f, 0.5f), seatMat);
        Part(PrimitiveType.Cube, "Frame Left", root.transform, new Vector3(-s.Cabin.x * 0.5f, top + s.Cabin.y * 0.5f, z), new Vector3(0.06f, s.Cabin.y, 0.06f), dashMat);
        Part(PrimitiveType.Cube, "Frame Right", root.transform, new Vector3(s.Cabin.x * 0.5f, top + s.Cabin.y * 0.5f, z), new Vector3(0.06f, s.Cabin.y, 0.06f), dashMat);
        // The two fields refer to different parts: BodyRend is the dashboard, while BodyColor is
        // the hood slab, which carries the car's paint.
        interior.BodyRend = dash.GetComponent<MeshRenderer>();
        interior.BodyColor = trim.GetComponent<MeshRenderer>();
        return root;
    }

    /// <summary>
    /// n indexes SuitColors, so it must be 0 to 2 here; other values throw. The figure is placed
    /// below and behind the root's origin, with the helmet centre 0.32 back, so the origin lies
    /// about at eye height in front of the face.
    /// </summary>
    public static GameObject BuildDriver(int n)
    {
        var root = new GameObject("FakeDriverNoAnim" + n);
        var suit = Lit("Suit", SuitColors[n], 0.2f, 0f);
        var skin = Lit("Helmet", new Color(0.9f, 0.9f, 0.92f, 1f), 0.8f, 0.3f);
        var torso = Part(PrimitiveType.Cube, "Torso", root.transform, new Vector3(0f, -0.38f, -0.35f), new Vector3(0.4f, 0.5f, 0.25f), suit);
        var helmet = Part(PrimitiveType.Sphere, "Helmet", root.transform, new Vector3(0f, -0.02f, -0.32f), new Vector3(0.24f, 0.26f, 0.26f), skin);
        var driver = root.AddComponent<VDX_DriverModel>();
        driver.helmetRenderer = helmet.GetComponent<MeshRenderer>();
        driver.bodyRenderer = torso.GetComponent<MeshRenderer>();
        // Created before the limbs because each Limb call registers its joints with this animator.
        var animator = root.AddComponent<Animator>();
        driver.animator = animator;
        driver.triggerOnAnimatorIK = root.AddComponent<TriggerOnAnimatorIK>();
        Limb(animator, AvatarIKGoal.LeftHand, root.transform, new Vector3(-0.22f, 0f, -0.35f), new Vector3(0f, -0.05f, 0.2f), suit);
        Limb(animator, AvatarIKGoal.RightHand, root.transform, new Vector3(0.22f, 0f, -0.35f), new Vector3(0f, -0.05f, 0.2f), suit);
        Limb(animator, AvatarIKGoal.LeftFoot, root.transform, new Vector3(-0.1f, -0.45f, -0.3f), new Vector3(0f, 0f, 0.4f), suit);
        Limb(animator, AvatarIKGoal.RightFoot, root.transform, new Vector3(0.1f, -0.45f, -0.3f), new Vector3(0f, 0f, 0.4f), suit);
        return root;
    }

    // A two-bone limb of small blocks: upper bone, lower bone and end, each joint a step along the bone.
    private static void Limb(Animator animator, AvatarIKGoal goal, Transform root, Vector3 at, Vector3 step, Material material)
    {
        // The joints are nested empties and the visible blocks hang beside them, so block sizes
        // never scale the chain. The end lands at at + 2 * step: for the left hand (-0.22, 0,
        // -0.35) + (0, -0.1, 0.4) = (-0.22, -0.1, 0.05).
        var upper = Empty(goal + " Upper", root, at).transform;
        // The block is centred halfway along the bone and is 0.09 longer than the step, so it
        // overlaps each joint by 0.045. For a hand it measures 0.09 by 0.14 by 0.29.
        Part(PrimitiveType.Cube, "Bone", upper, step * 0.5f, new Vector3(0.09f, 0.09f, 0.09f) + Abs(step), material);
        var lower = Empty(goal + " Lower", upper, step).transform;
        Part(PrimitiveType.Cube, "Bone", lower, step * 0.5f, new Vector3(0.08f, 0.08f, 0.08f) + Abs(step), material);
        var end = Empty(goal + " End", lower, step).transform;
        animator.SetLimb(goal, upper, lower, end);
    }

    /// <summary>
    /// Sizes must not shrink when a step points down: the hands step -0.05 in y, which without this
    /// would give a height of 0.04 instead of 0.14.
    /// </summary>
    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));
}
