/*
 * Runs small 3D scenes against the physics engine and checks contact and trigger messages, casts
 * and overlaps, forces, joints, hidden static pieces, repeatability and allocation. Tests place
 * objects with Ground, Box and Trigger, advance time with Engine.RunFrames, then read poses or the
 * entries a Listener has logged. Checks made with no frame in between show that a change takes
 * effect at once, while messages need frames to arrive. The world, layer names and query settings
 * are static state shared by the code under test, which is why some tests put a setting back when
 * they finish.
 */
using NightCourier.Platform.Tests.Core;

namespace NightCourier.Platform.Tests.Physics;

using Physics = NightCourier.Platform.Physics;

public class PhysicsTests : EngineTestBase
{
    /// <summary>Writes every contact and trigger message it gets.</summary>
    public sealed class Listener : MonoBehaviour
    {
        /// <summary>
        /// Entries are a short verb, a space and the other collider's name, such as "enter ground"
        /// or "tstay box", in the order the messages arrive.
        /// </summary>
        public readonly List<string> Log = new();
        /// <summary>
        /// Holds the records themselves past the callback. That works because this class lacks the
        /// CollisionReadInCall mark, so its enter records are not reused for later stays.
        /// </summary>
        public readonly List<Collision> Enters = new();

        protected override void OnCollisionEnter(Collision c) { Log.Add("enter " + c.collider.name); Enters.Add(c); }
        protected override void OnCollisionStay(Collision c) => Log.Add("stay " + c.collider.name);
        protected override void OnCollisionExit(Collision c)
        {
            Log.Add("exit " + c.collider.name);
            // Read during the call, so a test can see that the exit still has at least one
            // contact. The field keeps the zero vector until an exit arrives.
            ExitNormal = c.GetContact(0).normal;
        }

        public Vector3 ExitNormal;
        protected override void OnTriggerEnter(Collider o) => Log.Add("tenter " + o.name);
        protected override void OnTriggerStay(Collider o) => Log.Add("tstay " + o.name);
        protected override void OnTriggerExit(Collider o) => Log.Add("texit " + o.name);

        /// <summary>
        /// Compares whole entries, so counting "enter road" does not pick up "tenter road".
        /// </summary>
        public int Count(string entry) => Log.Count(l => l == entry);
    }

    /// <summary>Keeps every contact record it is handed, but says it reads them during the call only.</summary>
    [CollisionReadInCall]
    public sealed class InCallListener : MonoBehaviour
    {
        /// <summary>
        /// The name is copied during the call because the record beside it may be refilled by a
        /// later stay and then describe another contact.
        /// </summary>
        public readonly List<(string other, Collision record)> Enters = new();
        public readonly List<Collision> Stays = new();
        protected override void OnCollisionEnter(Collision c) => Enters.Add((c.collider.name, c));
        protected override void OnCollisionStay(Collision c) => Stays.Add(c);
    }

    /// <summary>
    /// The box is 1 high and centred at y = -0.5, which puts its top face at y = 0. A unit box at
    /// rest on it therefore has its centre at 0.5, the value many height checks are built around.
    /// </summary>
    private static GameObject Ground(float size = 100f)
    {
        var g = new GameObject("ground");
        g.AddComponent<BoxCollider>().size = new Vector3(size, 1f, size);
        g.transform.position = new Vector3(0, -0.5f, 0);
        return g;
    }

    /// <summary>
    /// The body is dynamic and under gravity unless the caller changes that afterwards. Size
    /// defaults to one unit a side, so the box reaches 0.5 from its centre.
    /// </summary>
    private static Rigidbody Box(string name, Vector3 at, float mass = 1f, Vector3? size = null)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = size ?? Vector3.one;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    /// <summary>
    /// The default size of 2 reaches 1 unit each way from the centre. When a body is asked for it
    /// is kinematic, so the trigger stays where it was put instead of falling.
    /// </summary>
    private static Collider Trigger(string name, Vector3 at, float size = 2f, bool withBody = false)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var c = go.AddComponent<BoxCollider>();
        c.size = Vector3.one * size;
        c.isTrigger = true;
        if (withBody) go.AddComponent<Rigidbody>().isKinematic = true;
        return c;
    }

    [Fact]
    public void ABoxDroppedOnTheGroundSettlesOnItsFaceWithTheContactPointingUp()
    {
        Ground();
        // The bottom face starts 2.5 above the ground, so with gravity of 9.81 the box lands at
        // about 7 units a second, the middle of the range checked for relativeVelocity below.
        var box = Box("box", new Vector3(0, 3f, 0));
        var listener = box.gameObject.AddComponent<Listener>();
        Engine.RunFrames(180);

        Assert.InRange(box.transform.position.y, 0.45f, 0.55f);
        Assert.True(box.velocity.magnitude < 0.05f);
        Assert.True(Vector3.Angle(box.transform.up, Vector3.up) < 2f);

        // One enter for the whole landing: a contact that broke and formed again while the box
        // settled would log a second one and fail here.
        var hit = Assert.Single(listener.Enters);
        Assert.Equal("ground", hit.collider.name);
        Assert.True(hit.contactCount >= 1);
        Assert.True(Vector3.Dot(hit.GetContact(0).normal, Vector3.up) > 0.95f, $"normal {hit.GetContact(0).normal}");
        // The ground stands still: the other side's velocity minus the box's points up at about the landing speed.
        Assert.InRange(hit.relativeVelocity.y, 5f, 9f);
        Assert.True(Collision.LastHit.contactCount >= 1);
        Assert.Contains("stay ground", listener.Log);

        // Lifted away, it hears the exit, which still carries the last contact.
        box.transform.position = new Vector3(0, 10f, 0);
        // The transform is written directly, far enough up that the box cannot be back on the
        // ground within these three frames.
        Engine.RunFrames(3);
        Assert.Equal(1, listener.Count("exit ground"));
        Assert.True(Vector3.Dot(listener.ExitNormal, Vector3.up) > 0.95f);
    }

    [Fact]
    public void EnterRecordsAreSharedOnlyWhereEveryListenerReadsThemInTheCall()
    {
        // Two boxes land on each other: the lower one's listener reads in the call only, the upper one's keeps.
        Ground();
        // The lower box already stands on the ground. The upper one starts with its underside at
        // 1.1, a gap of 0.1 above the lower one's top, so their contact begins only after the run
        // has started.
        var lower = Box("lower", new Vector3(0, 0.5f, 0));
        var upper = Box("upper", new Vector3(0, 1.6f, 0));
        var inCall = lower.gameObject.AddComponent<InCallListener>();
        var keeper = upper.gameObject.AddComponent<Listener>();
        Engine.RunFrames(120);

        // The lower box also meets the ground, so its entries are searched by the name that was
        // copied during the call.
        var lowerHitsUpper = inCall.Enters.First(e => e.other == "upper").record;
        var upperHitsLower = keeper.Enters.First(c => c.collider.name == "lower");
        // The marked side was handed the shared record that stays reuse; the keeping side has a record of its own
        // that still tells its contact after the stays that followed.
        Assert.Contains(inCall.Stays, s => ReferenceEquals(s, lowerHitsUpper));
        // A record kept by the upper box must not turn up among those handed to the lower one, or
        // later stays would overwrite what the keeper is holding.
        Assert.DoesNotContain(inCall.Stays, s => ReferenceEquals(s, upperHitsLower));
        Assert.Equal("lower", upperHitsLower.collider.name);
        Assert.Equal("upper", upperHitsLower.thisCollider.name);
        Assert.True(upperHitsLower.contactCount >= 1);
        // LastHit is the keeper's own object and so not the shared record, which means that it too
        // can be read after the call.
        Assert.Same(upperHitsLower, Collision.LastHit);
    }

    [Fact]
    public void TriggerEntersStaysAndExitsWhenTheOtherColliderIsMovedAway()
    {
        var trigger = Trigger("zone", Vector3.zero);
        var zone = trigger.gameObject.AddComponent<Listener>();
        var box = Box("box", Vector3.zero);
        // Without gravity the box stays at the trigger's centre, so the overlap ends only when the
        // test moves it.
        box.useGravity = false;
        var boxEar = box.gameObject.AddComponent<Listener>();

        Engine.RunFrames(5);
        Assert.Equal(1, zone.Count("tenter box"));
        // Both sides hear the overlap, each naming the other, though only the box has a body.
        Assert.Equal(1, boxEar.Count("tenter zone"));
        Assert.True(zone.Count("tstay box") >= 1);

        box.transform.position = new Vector3(0, -1000f, 0);
        Engine.RunFrames(3);
        Assert.Equal(1, zone.Count("texit box"));
        Assert.Equal(1, boxEar.Count("texit zone"));
        // Still one enter after the exit: moving away must not make the pair count as newly met.
        Assert.Equal(1, zone.Count("tenter box"));
    }

    [Fact]
    public void AStaticTriggerMovedOntoABodyAtRestReportsItAndMovedAwayLetsItGo()
    {
        Ground();
        var box = Box("box", new Vector3(0, 0.5f, 0));
        var boxEar = box.gameObject.AddComponent<Listener>();
        // The trigger starts 30 units off, so that the box meets nothing but the ground while it
        // comes to rest.
        var trigger = Trigger("zone", new Vector3(30f, 0.5f, 0));
        var zone = trigger.gameObject.AddComponent<Listener>();
        Trigger("far", new Vector3(60f, 0.5f, 60f));
        // Long enough for the box to fall asleep on the ground.
        Engine.RunFrames(240);
        Assert.Empty(zone.Log);

        // At x = 0.5 the trigger spans -0.5 to 1.5 and covers the box. Neither side moves by
        // simulation here: the trigger has no body and the box is at rest, so the new overlap has
        // to be found from the transform change alone.
        trigger.transform.position = new Vector3(0.5f, 0.5f, 0);
        Engine.RunFrames(3);
        Assert.Equal(1, zone.Count("tenter box"));
        Assert.Equal(1, boxEar.Count("tenter zone"));

        // The reverse case: the trigger leaves a resting box, and both sides must still hear one
        // exit.
        trigger.transform.position = new Vector3(-30f, 0.5f, 0);
        Engine.RunFrames(3);
        Assert.Equal(1, zone.Count("texit box"));
        Assert.Equal(1, boxEar.Count("texit zone"));
    }

    [Fact]
    public void TriggersMeetTriggersAndDisablingOneMidOverlapSendsTheExit()
    {
        // Only a has a body, and a kinematic one, which is enough for the pair to be reported. The
        // centres are 0.5 apart and each box reaches 1 unit, so they overlap from the start.
        var a = Trigger("a", Vector3.zero, withBody: true);
        var b = Trigger("b", new Vector3(0.5f, 0, 0));
        var la = a.gameObject.AddComponent<Listener>();
        var lb = b.gameObject.AddComponent<Listener>();
        Engine.RunFrames(3);
        Assert.Equal(1, la.Count("tenter b"));
        Assert.Equal(1, lb.Count("tenter a"));

        // Only the collider is switched off. Its object and Listener stay active, so b must hear
        // the exit as well as a.
        b.enabled = false;
        Engine.RunFrames(3);
        Assert.Equal(1, la.Count("texit b"));
        Assert.Equal(1, lb.Count("texit a"));

        // Two static triggers never report each other: one side needs a body.
        var c = Trigger("c", new Vector3(20, 0, 0));
        // Placed with the same 0.5 offset as a and b, so the missing body is what keeps the log
        // empty, not the distance.
        var d = Trigger("d", new Vector3(20.5f, 0, 0));
        var lc = c.gameObject.AddComponent<Listener>();
        Engine.RunFrames(3);
        Assert.Empty(lc.Log);
        _ = d;
    }

    [Fact]
    public void DestroyingABodyInsideATriggerSendsTheExit()
    {
        var zone = Trigger("zone", Vector3.zero).gameObject.AddComponent<Listener>();
        var box = Box("box", Vector3.zero);
        box.useGravity = false;
        // The enter has to arrive before the box is destroyed, otherwise there would be no overlap
        // to end and no exit to expect.
        Engine.RunFrames(2);
        Object.Destroy(box.gameObject);
        Engine.RunFrames(3);
        // The exit names the destroyed collider, whose object no longer has a name.
        Assert.Equal(new[] { "tenter box", "texit " }, zone.Log.Where(l => !l.StartsWith("tstay")).ToArray());
    }

    [Fact]
    public void IgnoredLayersPassThroughEachOtherAndOtherLayersCollide()
    {
        Assert.Equal(8, LayerMask.NameToLayer("Vehicle"));
        Assert.Equal(9, LayerMask.NameToLayer("TrafficVehicle"));
        // Given as (9, 10) and read back below as (10, 9): the rule belongs to the pair, whichever
        // order the layers are named in.
        Physics.IgnoreLayerCollision(9, 10);

        var floor = Ground();
        // Layers are assigned after the colliders exist, so the collision filter must use the
        // object's current layer and not the one it had when the collider was added.
        floor.layer = 10;
        var ghost = Box("ghost", new Vector3(0, 2, 0));
        ghost.gameObject.layer = 9;
        var solid = Box("solid", new Vector3(5, 2, 0));
        solid.gameObject.layer = 8;
        Engine.RunFrames(120);

        // The two boxes start at the same height over the same floor and differ in layer and x.
        // The ghost falls through, while the solid one stops with its centre near 0.5.
        Assert.True(ghost.transform.position.y < -5f, $"ghost at {ghost.transform.position}");
        Assert.InRange(solid.transform.position.y, 0.4f, 0.6f);
        Assert.True(Physics.GetIgnoreLayerCollision(10, 9));
        Assert.False(Physics.GetIgnoreLayerCollision(8, 10));
    }

    [Fact]
    public void CastsFollowTheMaskTheTriggerChoiceAndMissTheColliderTheyStartIn()
    {
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(0, 0, 10);
        // The wall is 1 thick and centred at z = 10, so its near face is at 9.5. The trigger at z
        // = 5 is 2 wide and its near face is at 4. These two numbers give the distances expected
        // below.
        wall.AddComponent<BoxCollider>().size = new Vector3(4, 4, 1);
        wall.layer = 8;
        var zone = Trigger("zone", new Vector3(0, 0, 5));
        var shell = new GameObject("shell");
        shell.AddComponent<SphereCollider>().radius = 1f;

        // From inside the shell, straight ahead: the trigger first, the wall when triggers are left out.
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out var hit, 100f));
        Assert.Same(zone, hit.collider);
        Assert.InRange(hit.distance, 3.99f, 4.01f);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out hit, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("wall", hit.collider.name);
        Assert.InRange(hit.distance, 9.49f, 9.51f);
        Assert.True(Vector3.Dot(hit.normal, Vector3.back) > 0.99f);
        // Masking out layer 8 removes the wall and Ignore removes the trigger. What is left is the
        // shell, which the ray starts in, so nothing is met.
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.forward, out _, 100f, ~(1 << 8), QueryTriggerInteraction.Ignore));
        // A length of 9 stops half a unit short of the wall's face.
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.forward, out _, 9f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        // The global flag decides for casts that pass no trigger choice of their own. It is static
        // and so is set back to true before the casts that follow, which expect to meet the
        // trigger.
        Physics.queriesHitTriggers = false;
        Assert.Equal("wall", Physics.Raycast(Vector3.zero, Vector3.forward, out hit, 100f) ? hit.collider.name : null);
        Physics.queriesHitTriggers = true;

        var hits = new RaycastHit[8];
        // The two hits are the trigger and the wall; the shell around the origin does not count
        // here either.
        Assert.Equal(2, Physics.RaycastNonAlloc(new Ray(Vector3.zero, Vector3.forward), hits, 100f));
        Assert.Equal(2, Physics.RaycastNonAlloc(new Ray(Vector3.zero, Vector3.forward), hits));
        // Short of the wall only the trigger; pointing away, nothing.
        Assert.Equal(1, Physics.RaycastNonAlloc(new Ray(Vector3.zero, Vector3.forward), hits, 7f));
        Assert.Same(zone, hits[0].collider);
        Assert.Equal(0, Physics.RaycastNonAlloc(new Ray(Vector3.zero, Vector3.back), hits, 100f));
        // The line passes through the trigger first, but the mask lets only layer 8 through.
        Assert.True(Physics.Linecast(Vector3.zero, new Vector3(0, 0, 20), out hit, 1 << 8));
        Assert.Equal("wall", hit.collider.name);

        // The distance is how far the centre travels before the surfaces touch: 9.5 less the
        // radius of 0.5 gives 9.
        Assert.True(Physics.SphereCast(Vector3.zero, 0.5f, Vector3.forward, out hit, 100f, 1 << 8));
        Assert.InRange(hit.distance, 8.95f, 9.05f);
        // The second argument is half extents, so this box is one unit wide and also touches after
        // 9.
        Assert.True(Physics.BoxCast(Vector3.zero, Vector3.one * 0.5f, Vector3.forward, out hit, Quaternion.identity, 100f, 1 << 8));
        Assert.InRange(hit.distance, 8.95f, 9.05f);
        // A sphere cast that starts inside the shell does not report it; the shell is on the default layer.
        Assert.False(Physics.SphereCast(Vector3.zero, 0.2f, Vector3.up, out _, 5f));

        var found = new Collider[8];
        // The sphere covers z from 0.5 to 4.5 along the axis, reaching into the shell, which ends
        // at 1, and into the trigger, which begins at 4. Unlike a cast, an overlap reports
        // whatever it touches.
        Assert.Equal(2, Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 2.5f), 2f, found));
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 2.5f), 2f, found, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(shell.GetComponent<Collider>(), found[0]);
        // Half extents of 1 around the wall's centre, with the mask leaving only the wall to be
        // found.
        Assert.Equal(1, Physics.OverlapBoxNonAlloc(new Vector3(0, 0, 10), Vector3.one, found, Quaternion.identity, 1 << 8));
        Assert.Equal("wall", found[0].name);
    }

    [Fact]
    public void AStaticColliderMovedByCodeIsCastAtItsNewPlace()
    {
        var wall = new GameObject("wall");
        wall.AddComponent<BoxCollider>();
        wall.transform.position = new Vector3(0, 0, 10);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out var hit, 100f));
        Assert.InRange(hit.distance, 9.49f, 9.51f);
        // No frame runs between this move and the cast, so the query itself has to take the new
        // position into account. The near face goes from 9.5 to 19.5.
        wall.transform.position = new Vector3(0, 0, 20);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out hit, 100f));
        Assert.InRange(hit.distance, 19.49f, 19.51f);
    }

    [Fact]
    public void ExplosionsPushNearBodiesHarderAndMissBodiesOutsideTheRadius()
    {
        var near = Box("near", new Vector3(2, 0, 0));
        var far = Box("far", new Vector3(6, 0, 0));
        var outside = Box("outside", new Vector3(12, 0, 0));
        // The distance is taken to the body's centre: at 2 units, 100 × (1 − 2/10) gives 80, and
        // at 6 units it gives 40. At 12 units the body is past the radius of 10 and gets nothing.
        // An impulse changes velocity at once, so no frame is run.
        foreach (var b in new[] { near, far, outside })
        {
            b.useGravity = false;
            b.AddExplosionForce(100f, Vector3.zero, 10f, 0f, ForceMode.Impulse);
        }
        // Linear fall-off: impulse × (1 − distance / radius) over mass 1.
        Assert.Equal(80f, near.velocity.x, 2);
        Assert.Equal(40f, far.velocity.x, 2);
        Assert.Equal(Vector3.zero, outside.velocity);
    }

    [Fact]
    public void ForcesMovesAndRemovalBehaveAsTheirModesSay()
    {
        var rb = Box("b", Vector3.zero, mass: 2f);
        rb.useGravity = false;
        // An impulse is divided by the mass: 10 over 2 gives 5.
        rb.AddForce(new Vector3(10, 0, 0), ForceMode.Impulse);
        Assert.Equal(5f, rb.velocity.x, 3);
        // A velocity change ignores the mass, so 3 stays 3 and does not become 1.5. The torque
        // below behaves the same way for spin.
        rb.AddForce(new Vector3(0, 0, 3), ForceMode.VelocityChange);
        Assert.Equal(3f, rb.velocity.z, 3);
        rb.AddTorque(new Vector3(0, 1, 0), ForceMode.VelocityChange);
        Assert.Equal(1f, rb.angularVelocity.y, 3);
        // A force acts over the next step, however many times it is added before it.
        rb.AddForce(new Vector3(0, 50, 0));
        rb.AddForce(new Vector3(0, 50, 0));
        Assert.Equal(0f, rb.velocity.y, 3);
        // The world is stepped directly, so exactly one step applies the gathered force. Two
        // pushes of 50 make 100, times the step length, over mass 2.
        PhysicsWorld.Step(Time.fixedDeltaTime);
        Assert.Equal(100f * Time.fixedDeltaTime / 2f, rb.velocity.y, 2);

        Engine.RunFrames(30);
        Assert.True(rb.transform.position.x > 2f);

        // Taken off, the object keeps its collider as a static one; a new body picks it up again.
        var go = rb.gameObject;
        // The body is removed while it is still moving at 5 units a second along x. The collider
        // must let go of it at once, and the exact comparison of x below shows that no motion is
        // carried on.
        Object.DestroyImmediate(rb);
        var col = go.GetComponent<Collider>();
        Assert.Null(col.attachedRigidbody);
        var x = go.transform.position.x;
        Engine.RunFrames(10);
        Assert.Equal(x, go.transform.position.x);
        // The new body starts with its own settings: gravity was off on the old one, yet this one
        // has to fall.
        var again = go.AddComponent<Rigidbody>();
        Assert.Same(again, col.attachedRigidbody);
        Engine.RunFrames(30);
        Assert.True(go.transform.position.y < -0.1f);
    }

    [Fact]
    public void ATriggerOnABodyAddsNoWeightOrInertia()
    {
        var rb = Box("car", Vector3.zero, mass: 1000f);
        // Taken before the sensor exists, as the value that must come back unchanged.
        var before = rb.m_jbody.InverseInertia;
        var sensor = new GameObject("sensor");
        sensor.transform.SetParent(rb.transform, false);
        sensor.transform.localPosition = new Vector3(0, 0, 6);
        var c = sensor.AddComponent<BoxCollider>();
        // The sensor is an ordinary solid collider on the car until isTrigger is set on the next
        // line. Any weight or inertia it added in between has to be gone again, and at 6 units
        // from the centre a leftover would show clearly.
        c.size = new Vector3(3, 2, 8);
        c.isTrigger = true;
        Assert.Same(rb, c.attachedRigidbody);
        Assert.Equal(before, rb.m_jbody.InverseInertia);
        Assert.Equal(1000f, rb.m_jbody.Mass, 2);
    }

    [Fact]
    public void MovingABodysTransformTeleportsIt()
    {
        Ground();
        var rb = Box("b", new Vector3(0, 0.5f, 0));
        Engine.RunFrames(30);
        rb.transform.position = new Vector3(30, 5f, 0);
        // One frame is enough to show that the body took the new place and was not pulled back to
        // its simulated one. The lower limit of 4.8 leaves room for the little it falls in that
        // frame.
        Engine.RunFrames(1);
        Assert.InRange(rb.transform.position.x, 29.9f, 30.1f);
        Assert.InRange(rb.transform.position.y, 4.8f, 5.01f);
    }

    // A static road piece hidden and shown again (as culling does), parked on standby or out of the world: while
    // hidden none of its shapes may be cast, carry a body or be kept when the piece changed, moved or went meanwhile.
    [Theory]
    [InlineData("shown again", true)]
    [InlineData("moved while hidden", true)]
    [InlineData("reshaped while hidden", true)]
    [InlineData("destroyed while hidden", true)]
    [InlineData("shown again", false)]
    [InlineData("moved while hidden", false)]
    [InlineData("destroyed while hidden", false)]
    public void AStaticColliderSwitchedOffIsLeftOutUntilSwitchedOnWhereItIsNow(string what, bool standby)
    {
        var road = new GameObject("road");
        road.transform.localScale = new Vector3(10f, 1f, 10f);
        var mesh = road.AddComponent<MeshCollider>();
        mesh.sharedMesh = MeshPrimitives.Plane();
        // Without standby, hiding takes the shapes out of the world. With it, they stay there
        // parked, and casts and bodies must pass them by. Both ways have to look the same from
        // outside.
        mesh.standby = standby;
        // The ray starts 5 above the piece and away from its middle, so that the piece shrunk to 4
        // x 4, reaching 2 from its centre, is missed.
        var ray = new Vector3(3f, 5f, 3f);
        Assert.True(Physics.Raycast(ray, Vector3.down, out _, 10f));
        // One mesh puts several shapes into the tree. The count is the baseline for checking that
        // the piece comes back neither doubled nor in part.
        int shapes = PhysicsWorld.World.DynamicTree.Proxies.Count;
        Assert.True(shapes > 0);

        road.SetActive(false);
        // Cast with no frame in between: hiding must take effect at once.
        Assert.False(Physics.Raycast(ray, Vector3.down, out _, 10f));
        // A box dropped on the hidden piece falls through it.
        var box = Box("box", new Vector3(2f, 2f, -2f));
        Engine.RunFrames(60);
        Assert.True(box.transform.position.y < -1f, $"box at {box.transform.position.y}");
        // The box has a shape in the tree too, and would spoil the counts compared below if it
        // stayed.
        Object.DestroyImmediate(box.gameObject);

        switch (what)
        {
            case "moved while hidden": road.transform.position = new Vector3(0f, -2f, 0f); break;
            case "reshaped while hidden": road.transform.localScale = new Vector3(0.4f, 1f, 0.4f); break;
            case "destroyed while hidden":
                // Destroying a hidden piece must also clear shapes that were parked, since no
                // later switch-on will deal with them.
                Object.DestroyImmediate(road);
                Assert.False(Physics.Raycast(ray, Vector3.down, out _, 10f));
                Assert.False(Physics.Raycast(ray, Vector3.down, out _, 20f));
                // Nothing of it is left in the world.
                Assert.Equal(0, PhysicsWorld.World.DynamicTree.Proxies.Count);
                return;
        }
        road.SetActive(true);
        // The piece is in the world once, however it came back: its old shapes went when it was changed.
        Assert.Equal(shapes, PhysicsWorld.World.DynamicTree.Proxies.Count);
        // The length of 20 leaves room for the piece moved down to y = -2, which is met after 7
        // units instead of 5.
        bool hit = Physics.Raycast(ray, Vector3.down, out var h, 20f);
        switch (what)
        {
            case "shown again":
                Assert.True(hit);
                Assert.InRange(h.distance, 4.99f, 5.01f);
                break;
            case "moved while hidden":
                Assert.True(hit);
                Assert.InRange(h.distance, 6.99f, 7.01f);
                break;
            case "reshaped while hidden":
                // Now 4 x 4: the ray at (3, 3) passes beside it.
                Assert.False(hit);
                Assert.True(Physics.Raycast(new Vector3(0.5f, 5f, 0.5f), Vector3.down, out _, 10f));
                break;
        }
        // Casts alone do not prove that the piece carries bodies again. The box rests with its
        // centre 0.5 above the surface: at 0.5, or at -1.5 for the piece moved to y = -2. It is
        // dropped near the middle so that the shrunk piece catches it as well.
        var again = Box("again", new Vector3(0.2f, 2f, -0.2f));
        Engine.RunFrames(150);
        Assert.InRange(again.transform.position.y, what == "moved while hidden" ? -1.6f : 0.4f, what == "moved while hidden" ? -1.4f : 0.6f);
    }

    // A car standing on a piece that culling hides goes down with it at once, even when it has come to rest.
    [Fact]
    public void ABodyAtRestOnAStaticPieceFallsWhenThePieceIsHidden()
    {
        var road = new GameObject("road");
        road.transform.localScale = new Vector3(10f, 1f, 10f);
        var mesh = road.AddComponent<MeshCollider>();
        mesh.sharedMesh = MeshPrimitives.Plane();
        mesh.standby = true;
        var box = Box("box", new Vector3(1f, 1f, 1f));
        var ear = box.gameObject.AddComponent<Listener>();
        // Long enough for the box to come to rest. The test is about a body that has stopped
        // moving and has to be set going again when its support disappears.
        Engine.RunFrames(240);
        Assert.InRange(box.transform.position.y, 0.4f, 0.6f);
        Assert.True(ear.Count("stay road") > 0);

        road.SetActive(false);
        Engine.RunFrames(30);
        Assert.True(box.transform.position.y < -0.5f, $"box at {box.transform.position.y}");
        // Hiding the piece ends the contact like any separation does, with one exit.
        Assert.Equal(1, ear.Count("exit road"));
    }

    // A piece shown again under a body that already stands in it holds the body from the next step on, though the
    // body has not moved since (its place in the broad phase is the same).
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APieceShownUnderABodyMeetsItAtOnce(bool standby)
    {
        var road = new GameObject("road");
        road.transform.localScale = new Vector3(10f, 1f, 10f);
        var mesh = road.AddComponent<MeshCollider>();
        mesh.sharedMesh = MeshPrimitives.Plane();
        mesh.standby = standby;
        road.SetActive(false);
        // The box spans y from -0.2 to 0.8 and so cuts through the piece's surface at y = 0, but
        // the piece is hidden and must not be met yet.
        var box = Box("box", new Vector3(1f, 0.3f, 1f));
        // With gravity off nothing moves the box, so a contact can only come from the piece being
        // shown, and a rise above 0.3 only from the piece pushing it out.
        box.useGravity = false;
        var ear = box.gameObject.AddComponent<Listener>();
        Engine.RunFrames(2);
        Assert.Empty(ear.Log);

        road.SetActive(true);
        Engine.RunFrames(2);
        Assert.Equal(1, ear.Count("enter road"));
        Assert.True(box.transform.position.y > 0.3f, $"box at {box.transform.position.y}");
    }

    // Standby asked for or dropped while a piece is hidden takes it into or out of the world over the next frames,
    // a few hundred shapes a frame; shown afterwards, it is the same piece either way.
    [Fact]
    public void StandbyChangedWhileHiddenMovesThePieceInOrOutOfTheWorldOverTheNextFrames()
    {
        var pieces = new List<MeshCollider>();
        for (int i = 0; i < 3; i++)
        {
            var road = new GameObject("road " + i);
            road.transform.position = new Vector3(30f * i, 0f, 0f);
            road.transform.localScale = new Vector3(10f, 1f, 10f);
            var mesh = road.AddComponent<MeshCollider>();
            mesh.sharedMesh = MeshPrimitives.Plane();
            pieces.Add(mesh);
        }
        // Only the three equal pieces are in the world at this point, so a third of the tree
        // belongs to each.
        int perPiece = PhysicsWorld.World.DynamicTree.Proxies.Count / 3;
        // A precondition for the check after one frame: if each piece holds more than half a
        // frame's allowance, three of them need more than one and a half, and cannot be finished
        // in a single frame.
        Assert.True(perPiece > PhysicsWorld.StandbyShapesPerFrame / 2, $"{perPiece} shapes a piece");
        foreach (var p in pieces) p.gameObject.SetActive(false);
        // The pieces are not on standby yet, so hiding empties the tree at once.
        Assert.Equal(0, PhysicsWorld.World.DynamicTree.Proxies.Count);

        // Put on standby while hidden: built and parked, not all in one frame, and still no target for a ray.
        foreach (var p in pieces) p.standby = true;
        Engine.RunFrames(1);
        // After one frame the work must have begun but not be complete, hence at least one shape
        // and at least one missing.
        Assert.InRange(PhysicsWorld.World.DynamicTree.Proxies.Count, 1, 3 * perPiece - 1);
        Engine.RunFrames(5);
        Assert.Equal(3 * perPiece, PhysicsWorld.World.DynamicTree.Proxies.Count);
        // The shapes are in the tree now, yet the ray still has to ignore them because the objects
        // are hidden.
        Assert.False(Physics.Raycast(new Vector3(3f, 5f, 3f), Vector3.down, out _, 10f));
        pieces[0].gameObject.SetActive(true);
        // Showing a parked piece adds no shapes: the ones built while it was hidden are put to
        // use.
        Assert.Equal(3 * perPiece, PhysicsWorld.World.DynamicTree.Proxies.Count);
        Assert.True(Physics.Raycast(new Vector3(3f, 5f, 3f), Vector3.down, out var hit, 10f));
        Assert.Same(pieces[0], hit.collider);

        // Dropped while hidden: out of the world over the next frames; shown, built anew.
        pieces[1].standby = false;
        // The first piece is shown and keeps its shapes; the two hidden ones lose theirs over the
        // following frames.
        pieces[2].standby = false;
        Engine.RunFrames(6);
        Assert.Equal(perPiece, PhysicsWorld.World.DynamicTree.Proxies.Count);
        pieces[2].gameObject.SetActive(true);
        // Nothing is parked for this piece any more, so showing it builds its shapes at once,
        // without waiting for frames.
        Assert.Equal(2 * perPiece, PhysicsWorld.World.DynamicTree.Proxies.Count);
        // The ray at x = 63 comes down on the third piece, centred at 60. The first piece is also
        // visible but ends at x = 50, and the second is still hidden.
        Assert.True(Physics.Raycast(new Vector3(63f, 5f, 3f), Vector3.down, out hit, 10f));
        Assert.Same(pieces[2], hit.collider);
    }

    [Fact]
    public void AMeshColliderCarriesBodiesAndIsHitByRays()
    {
        var road = new GameObject("road");
        road.transform.localScale = new Vector3(10f, 1f, 10f);
        road.AddComponent<MeshCollider>().sharedMesh = MeshPrimitives.Plane();
        // Straight down onto the edge two triangles share.
        Assert.True(Physics.Raycast(new Vector3(3f, 5f, 3f), Vector3.down, out var hit, 10f));
        Assert.Same(road.GetComponent<Collider>(), hit.collider);
        Assert.InRange(hit.distance, 4.99f, 5.01f);
        Assert.True(Vector3.Dot(hit.normal, Vector3.up) > 0.99f);

        // Dropped away from the origin, the box must come to rest on the flat mesh as it would on
        // a solid box, with its centre near 0.5.
        var box = Box("box", new Vector3(2f, 2f, -2f));
        Engine.RunFrames(150);
        Assert.InRange(box.transform.position.y, 0.4f, 0.6f);
    }

    // Rays are walked down the broad phase's tree along their length: straight down the axes (a negative zero
    // included), just above a face and along it, slanting in from far off, and stopping short.
    [Theory]
    [InlineData(3f, 5f, 3f, 0f, -1f, 0f, 10f, 5f)]
    [InlineData(3f, 5f, 3f, -0f, -1f, -0f, 10f, 5f)]
    [InlineData(5f, 5f, 0f, -0f, -1f, 0f, 10f, 5f)]
    [InlineData(-40f, 40f, -40f, 1f, -1f, 1f, float.PositiveInfinity, 69.28f)]
    [InlineData(-40f, 40f, -40f, 1f, -1f, 1f, 60f, -1f)]
    [InlineData(-20f, 0.01f, 2f, 1f, 0f, 0f, 100f, -1f)]
    [InlineData(3f, -5f, 3f, 0f, 1f, 0f, 10f, 5f)]
    public void RaysFindAMeshPieceFromAnyDirectionWithinTheirLength(float ox, float oy, float oz, float dx, float dy, float dz, float length, float expected)
    {
        var road = new GameObject("road");
        road.transform.localScale = new Vector3(10f, 1f, 10f);
        road.AddComponent<MeshCollider>().sharedMesh = MeshPrimitives.Plane();
        // Far-off shapes, so that the tree has branches to pass over.
        for (int i = 0; i < 40; i++)
        {
            // The posts begin at x = 200, out of the way of the rays tested here, so they change
            // the shape of the tree but not the answers.
            var post = new GameObject("post " + i);
            post.transform.position = new Vector3(200f + 7f * i, 0f, -300f + 11f * i);
            post.AddComponent<BoxCollider>();
        }
        // Directions need not have unit length: from (-40, 40, -40) along (1, -1, 1) the ray meets
        // the origin after 40 × √3, about 69.28 units, which a length of 60 does not reach. The
        // ray from below must also meet the mesh, so both faces count.
        bool hit = Physics.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out var h, length);
        // A negative expected distance marks the rows in which the ray has to miss.
        if (expected < 0f)
        {
            Assert.False(hit);
            return;
        }
        Assert.True(hit);
        Assert.Equal("road", h.collider.name);
        Assert.InRange(h.distance, expected - 0.02f, expected + 0.02f);
    }

    [Fact]
    public void AKinematicBodyMovedByCodePushesADynamicOne()
    {
        Ground();
        // The pusher's front face is at z = 1 and the crate's near face at z = 2, so they do not
        // touch until the pusher is set moving.
        var pusher = Box("pusher", new Vector3(0, 0.5f, 0), size: new Vector3(2, 1, 2));
        pusher.isKinematic = true;
        var crate = Box("crate", new Vector3(0, 0.5f, 2.5f));
        Engine.RunFrames(20);
        var remote = pusher.gameObject.AddComponent<KinematicMover>();
        remote.velocity = new Vector3(0, 0, 4f);
        Engine.RunFrames(60);
        // A speed of 4 brings the pusher to about z = 4 in these frames, and the crate must not
        // slow it down. Its front face is then near 5, so the crate has to be further on than
        // where it started.
        Assert.InRange(pusher.transform.position.z, 3.9f, 4.1f);
        Assert.True(crate.transform.position.z > 4.5f, $"crate at {crate.transform.position}");
        // Contact with the crate must leave the velocity of a kinematic body as the code set it.
        Assert.Equal(remote.velocity, pusher.velocity);
    }

    /// <summary>Moves its kinematic body by code each step, the way remote cars are moved.</summary>
    public sealed class KinematicMover : MonoBehaviour
    {
        public Vector3 velocity;

        /// <summary>
        /// Sets the velocity and also moves the transform by the same amount. The engine must not
        /// add the two up: the pusher covers its speed times the time once, not twice.
        /// </summary>
        protected override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>();
            rb.velocity = velocity;
            transform.position += velocity * Time.fixedDeltaTime;
        }
    }

    private static string RunPile()
    {
        // Both runs start from a fresh engine and a clock with a fixed step of 1/60 second, so
        // that nothing from the first run or from real time reaches the second.
        Engine.Reset(new ManualClock(1.0 / 60.0));
        Ground();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 12; i++)
        {
            // Staggered so that the boxes fall onto each other off centre: number 5, for example,
            // starts at (1.2, 6.5, 0.3). Many uneven contacts make a difference in solving order
            // likely to show in the final poses.
            var rb = Box("b" + i, new Vector3((i % 3) * 0.6f, 1 + i * 1.1f, (i % 2) * 0.3f));
            rb.angularVelocity = new Vector3(i * 0.1f, 0, 0.2f);
            bodies.Add(rb);
        }
        Engine.RunFrames(200);
        // Poses are compared as text with five decimals, in the order the boxes were created.
        return string.Join(";", bodies.Select(b => b.transform.position.ToString("F5") + b.transform.rotation.ToString("F5")));
    }

    [Fact]
    public void TheSameSceneRunTwiceEndsInTheSamePoses()
    {
        Assert.Equal(RunPile(), RunPile());
    }

    [Fact]
    public void AJointHoldsItsBodyNearTheRestPoseOnTheConnectedBody()
    {
        var car = Box("car", Vector3.zero);
        car.useGravity = false;
        var cam = new GameObject("cam");
        cam.transform.position = new Vector3(0, 1, 0);
        var camBody = cam.AddComponent<Rigidbody>();
        var joint = cam.AddComponent<ConfigurableJoint>();
        joint.connectedBody = car;
        // Called once both bodies stand in place and the connected body is set, since the offset
        // of that moment, one unit up, is the one the joint has to hold.
        joint.Capture();
        car.velocity = new Vector3(10, 0, 0);
        Engine.RunFrames(120);
        var offset = cam.transform.position - car.transform.position;
        // The joint may give way by up to linearLimit, with 0.01 allowed on top for the solver.
        // The speed check below shows that the camera's body is really carried along with the car
        // and does not merely start near it.
        Assert.True((offset - new Vector3(0, 1, 0)).magnitude <= joint.linearLimit + 0.01f, $"offset {offset}");
        Assert.True(camBody.velocity.x > 8f);
    }
}

/// <summary>
/// Measures the queries by themselves: the scene and result arrays are created first, and the bytes
/// allocated on the current thread are compared before and after.
/// </summary>
public class PhysicsQueryAllocationTests : EngineTestBase
{
    [Fact]
    public void QueriesAllocateNothing()
    {
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("b" + i);
            go.transform.position = new Vector3(i * 3f, 0, 10);
            // One box in four is a trigger, including the one straight ahead at x = 0, so queries
            // handle both kinds.
            go.AddComponent<BoxCollider>().isTrigger = i % 4 == 0;
        }
        var hits = new RaycastHit[8];
        var found = new Collider[8];
        void Run()
        {
            NightCourier.Platform.Physics.Raycast(Vector3.zero, Vector3.forward, out _, 100f);
            NightCourier.Platform.Physics.RaycastNonAlloc(new Ray(Vector3.zero, Vector3.forward), hits, 100f);
            NightCourier.Platform.Physics.Linecast(Vector3.zero, new Vector3(0, 0, 30));
            NightCourier.Platform.Physics.SphereCast(Vector3.zero, 0.5f, Vector3.forward, out _, 100f);
            NightCourier.Platform.Physics.BoxCast(Vector3.zero, Vector3.one * 0.4f, Vector3.forward, out _, Quaternion.identity, 100f);
            NightCourier.Platform.Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 10), 4f, found);
            NightCourier.Platform.Physics.OverlapBoxNonAlloc(new Vector3(0, 0, 10), Vector3.one * 4f, found, Quaternion.identity);
        }
        // A first round outside the measurement, so that one-time costs such as buffers created on
        // first use are not counted.
        Run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Repeated so that an allocation made only now and then would also show; the total has to
        // be exactly zero.
        for (int i = 0; i < 50; i++) Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void BrokenPhysicsSettingsAreReportedAndLeaveLayersColliding()
    {
        var errors = new List<string>();
        // Only errors are collected, so other log messages do not disturb the count.
        Action<string, string, LogType> note = (msg, _, type) => { if (type == LogType.Error) errors.Add(msg); };
        Debug.MessageReceived += note;
        // One good entry and three bad ones: layer 12 gets its name, while the name for layer 3 is
        // refused, one pair names an unknown layer and one pair has a single member. Each bad
        // entry gives one error and does not stop the rest from being applied.
        PhysicsSettings.Apply("{\"layers\": {\"3\": \"Low\", \"12\": \"Props\"}, \"ignoredPairs\": [[\"Props\", \"Nowhere\"], [\"Props\"]]}");
        Assert.Equal(12, LayerMask.NameToLayer("Props"));
        Assert.Equal(-1, LayerMask.NameToLayer("Low"));
        Assert.Equal(3, errors.Count);
        // The pair with one name must not be read as a layer that ignores itself.
        Assert.False(NightCourier.Platform.Physics.GetIgnoreLayerCollision(12, 12));
        Debug.MessageReceived -= note;
        // Layer names are static, so the name given here is cleared again and does not reach other
        // tests.
        LayerMask.SetLayerName(12, null);
    }
}
