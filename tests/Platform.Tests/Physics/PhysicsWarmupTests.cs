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
}
