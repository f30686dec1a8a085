using NightCourier.Platform.Tests.Core;

namespace NightCourier.Platform.Tests.Physics;

public class PhysicsWarmupTests : EngineTestBase
{
    [Fact]
    public void EveryPartOfThePhysicsLibraryItSizesAheadIsFound()
    {
        // Making a world and a body runs every sizing step; a library update that renamed a member would list it
        // here, and first contacts would allocate in the step again.
        var go = new GameObject("body");
        go.AddComponent<BoxCollider>();
        go.AddComponent<Rigidbody>();
        Engine.RunFrames(1);
        Assert.Empty(PhysicsWarmup.Missing);
    }

    [Fact]
    public void StaticCollidersMakeNoBroadPhasePairsAndAMovedOneStillCatchesABody()
    {
        // A pile of overlapping static boxes, like the triangles of a map's roads.
        for (int i = 0; i < 40; i++)
        {
            var s = new GameObject("static" + i);
            s.transform.position = new Vector3(i * 0.5f, -0.5f, 0f);
            s.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 2f);
        }
        var floor = new GameObject("floor");
        floor.AddComponent<BoxCollider>().size = new Vector3(4f, 1f, 4f);
        floor.transform.position = new Vector3(0f, -50f, 50f);
        Engine.RunFrames(2);
        Assert.Equal(0, PhysicsWorld.World.DynamicTree.HashSetInfo.Count);

        // Moved by code under a falling box, the floor catches it there.
        var box = new GameObject("box");
        box.transform.position = new Vector3(0f, 3f, 50f);
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>();
        floor.transform.position = new Vector3(0f, -0.5f, 50f);
        Engine.RunFrames(120);
        Assert.InRange(box.transform.position.y, 0.4f, 0.6f);
    }
}
