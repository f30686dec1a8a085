/*
 * Covers meshes queued through Graphics.DrawMesh, the colour, texture and sub-mesh a renderer's
 * material leads to, cloned rigid bodies, and two-bone inverse kinematics. The drawing tests queue
 * or place meshes, build m_queue for m_camera and read back its items. Direct draws are held in
 * state shared by all cameras until the engine steps, so each Build before that step sees them
 * again. The kinematics test instead runs engine frames, during which the animator calls back into
 * Reach for its goal.
 */
using NightCourier.Platform.Tests.Core;

namespace NightCourier.Platform.Tests.Rendering;

/// <summary>Meshes drawn directly for a frame, and the material values the renderer draws with.</summary>
public class DirectDrawTests : EngineTestBase
{
    private readonly Camera m_camera;
    private readonly RenderQueue m_queue = new();

    public DirectDrawTests()
    {
        m_camera = new GameObject("Camera").AddComponent<Camera>();
        m_camera.farClipPlane = 200f;
    }

    [Fact]
    public void Direct_draws_join_the_see_through_list_for_their_frame_only_and_respect_layer_and_camera()
    {
        var mesh = MeshPrimitives.GetShared(PrimitiveType.Cube);
        var mat = new Material();
        var other = new GameObject("Other").AddComponent<Camera>();
        Graphics.DrawMesh(mesh, new Vector3(0f, 0f, 10f), Quaternion.identity, Vector3.one, mat, 0);
        // Same draw, but tied to the other camera, so m_camera must leave it out.
        Graphics.DrawMesh(mesh, new Vector3(0f, 0f, 10f), Quaternion.identity, Vector3.one, mat, 0, other);
        Graphics.DrawMesh(mesh, new Vector3(0f, 0f, 10f), Quaternion.identity, Vector3.one, mat, 3);
        // Mask 1 admits layer 0 alone, which drops the draw on layer 3.
        m_camera.cullingMask = 1;
        m_queue.Build(m_camera);
        Assert.Equal(1, m_queue.TransparentCount);
        Assert.Same(mat, m_queue.Transparent(0).Material);
        // Counts what was queued, before any camera's culling, so all three draws are in it.
        Assert.Equal(3, Graphics.QueuedThisFrame);

        // Stepping ends the frame and drops its direct draws; one meant to stay visible has to be
        // queued again each frame.
        Engine.Step();
        m_queue.Build(m_camera);
        Assert.Equal(0, m_queue.TransparentCount);
        Assert.Equal(0, Graphics.QueuedThisFrame);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -10f, false)]   // behind the camera
    [InlineData(400f, 0f, 10f, false)]  // far to the side
    [InlineData(0f, 0f, 260f, false)]   // beyond the far clip
    [InlineData(0f, 0f, 200.5f, true)]  // its box still reaches in
    public void Direct_draws_outside_the_view_are_left_out(float x, float y, float z, bool drawn)
    {
        var mesh = MeshPrimitives.GetShared(PrimitiveType.Cube);
        // Scale 2 gives the cube a half side of 1, so at z = 200.5 it starts at 199.5, inside the
        // far clip of 200, while at 260 it starts at 259.
        Graphics.DrawMesh(mesh, new Vector3(x, y, z), Quaternion.identity, Vector3.one * 2f, new Material(), 0);
        m_queue.Build(m_camera);
        Assert.Equal(drawn ? 1 : 0, m_queue.TransparentCount);
    }

    [Fact]
    public void The_drawn_colour_follows_the_shader_the_emission_keyword_and_the_base_map()
    {
        var lit = new Material("Standard");
        lit.SetColor("_Color", new Color(0.2f, 0.2f, 0.2f, 1f));
        lit.SetColor("_EmissionColor", new Color(0.5f, 0f, 0f, 1f));
        // The emission colour is already set but has no effect until its keyword is enabled.
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 1f), lit.DrawnColor);
        lit.EnableKeyword("_EMISSION");
        Assert.True(lit.IsKeywordEnabled("_EMISSION"));
        // Emission is added per channel, so red becomes 0.2 + 0.5 = 0.7, while alpha stays at 1
        // instead of adding up.
        Assert.Equal(new Color(0.7f, 0.2f, 0.2f, 1f), lit.DrawnColor);
        var copy = new Material(lit);
        // Switching the keyword off on the source after copying shows that the copy has its own
        // keyword set.
        lit.DisableKeyword("_EMISSION");
        Assert.True(copy.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 1f), lit.DrawnColor);

        var unlit = new Material("Unlit");
        unlit.SetColor("_BaseColor", new Color(0f, 1f, 0f, 1f));
        Assert.Equal(new Color(0f, 1f, 0f, 1f), unlit.DrawnColor);

        var main = new Texture2D(1, 1);
        var baseMap = new Texture2D(1, 1);
        lit.mainTexture = main;
        Assert.Same(main, lit.DrawnTexture);
        // The base map wins over the main texture when both are set.
        lit.SetTexture("_BaseMap", baseMap);
        Assert.Same(baseMap, lit.DrawnTexture);
    }

    [Fact]
    public void Each_sub_mesh_is_drawn_with_its_material_slot()
    {
        var mesh = new Mesh { vertices = new[] { Vector3.zero, Vector3.right, Vector3.up, new Vector3(1f, 1f, 0f) } };
        mesh.subMeshCount = 2;
        mesh.SetTriangles(new[] { 0, 2, 1 }, 0);
        mesh.SetTriangles(new[] { 1, 2, 3 }, 1);
        Assert.Equal(new[] { 1, 2, 3 }, mesh.GetTriangles(1));
        // The whole-mesh list joins both parts, 3 indices each.
        Assert.Equal(6, mesh.triangles.Length);
        var go = new GameObject("Two parts");
        go.transform.position = new Vector3(0f, 0f, 10f);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        var paint = new Material { name = "paint" };
        var glass = new Material { name = "window" };
        // Slot i paints sub-mesh i, so the order of this array decides which part gets which
        // material.
        r.sharedMaterials = new[] { paint, glass };
        m_queue.Build(m_camera);
        Assert.Equal(2, m_queue.OpaqueCount);
        Assert.Same(paint, m_queue.Opaque(0).Material);
        Assert.Same(glass, m_queue.Opaque(1).Material);
        // Both items draw the one mesh, each its own part.
        Assert.Same(mesh, m_queue.Opaque(1).Mesh);
        Assert.Equal((0, 1), (m_queue.Opaque(0).SubMesh, m_queue.Opaque(1).SubMesh));
        // The second part starts at index 3, right after the first part's three, and is 3 indices
        // long.
        Assert.Equal((3, 3), mesh.SubMeshRange(1));
    }

    [Fact]
    public void A_cloned_rigid_body_keeps_its_mass_and_centre()
    {
        var go = new GameObject("Body");
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 1400f;
        rb.centerOfMass = new Vector3(0f, 0.4f, 0.1f);
        rb.drag = 0.2f;
        // Each value was changed beforehand, so a clone that fell back to a new body's settings
        // would fail.
        var copy = Object.Instantiate(go).GetComponent<Rigidbody>();
        Assert.Equal((1400f, 0.2f), (copy.mass, copy.drag));
        Assert.Equal(new Vector3(0f, 0.4f, 0.1f), copy.centerOfMass);
    }
}

/// <summary>The small animator's inverse-kinematics pass.</summary>
public class AnimatorIKTests : EngineTestBase
{
    /// <summary>
    /// Stands in for game code that steers a hand. The test sets animator and goal before any frame
    /// runs, and passes shows whether the callback was reached.
    /// </summary>
    private sealed class Reach : MonoBehaviour, IAnimatorIKReceiver
    {
        public Animator animator;
        public Vector3 goal;
        public int passes;

        /// <summary>
        /// Goal and weight are both set on every pass; the full weight of 1 asks for the hand to
        /// arrive at the goal, not part of the way.
        /// </summary>
        public void OnAnimatorIK(int layerIndex)
        {
            passes++;
            animator.SetIKPosition(AvatarIKGoal.LeftHand, goal);
            animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1f);
        }
    }

    [Theory]
    [InlineData(null, true)]    // a plain figure without a controller
    [InlineData(true, true)]
    [InlineData(false, false)]  // a controller whose layer has no inverse-kinematics pass
    public void A_two_bone_arm_bends_so_its_hand_reaches_a_goal_within_reach(bool? controllerIkPass, bool reaches)
    {
        var root = new GameObject("Figure");
        var upper = new GameObject("Upper").transform;
        upper.SetParent(root.transform, false);
        var lower = new GameObject("Lower").transform;
        lower.SetParent(upper, false);
        // The small z offset keeps the arm from being perfectly straight at rest, which gives the
        // elbow a direction to bend in.
        lower.localPosition = new Vector3(0f, -0.3f, 0.02f);
        var hand = new GameObject("Hand").transform;
        hand.SetParent(lower, false);
        hand.localPosition = new Vector3(0f, -0.3f, 0f);
        var animator = root.AddComponent<Animator>();
        // A null row does not match the pattern, so the animator keeps no controller and the pass
        // is still expected to run.
        if (controllerIkPass is bool ik) animator.runtimeAnimatorController = RuntimeAnimatorController.Create("Driver", ik);
        animator.SetLimb(AvatarIKGoal.LeftHand, upper, lower, hand);
        var reach = root.AddComponent<Reach>();
        reach.animator = animator;
        // The goal is about 0.44 from the shoulder and the two bones measure about 0.6 together,
        // so the arm has to bend to meet it.
        reach.goal = new Vector3(0.3f, -0.2f, 0.25f);
        // Recorded before any frame so the case without a pass can show that the hand did not move
        // at all.
        var rest = hand.position;
        Engine.RunFrames(2);
        if (!reaches)
        {
            Assert.Equal(0, reach.passes);
            Assert.Equal(rest, hand.position);
            return;
        }
        Assert.True(reach.passes >= 1);
        Assert.True((hand.position - reach.goal).magnitude < 0.02f, $"hand at {hand.position}");
        Assert.Equal(1f, animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));
    }
}
