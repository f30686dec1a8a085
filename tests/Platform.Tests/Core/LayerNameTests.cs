namespace NightCourier.Platform.Tests.Core;

/// <summary>Layer names asked for while a game starts, before the physics world is made.</summary>
public class LayerNameTests : EngineTestBase
{
    [Fact]
    public void The_settings_user_layers_are_known_before_the_physics_world_is_made()
    {
        // As in a fresh process: the settings not read yet and the user layers unnamed.
        LayerMask.SetLayerName(8, null);
        LayerMask.SetLayerName(9, null);
        PhysicsSettings.Forget();

        Assert.Equal(9, LayerMask.NameToLayer("TrafficVehicle"));
        Assert.Equal((1 << 8) | (1 << 9), LayerMask.GetMask("TrafficVehicle", "Vehicle"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nowhere"));
    }

    [Fact]
    public void A_name_given_before_the_settings_are_read_is_not_undone_by_them()
    {
        PhysicsSettings.Forget();
        LayerMask.SetLayerName(9, "Props");
        try
        {
            Assert.Equal(9, LayerMask.NameToLayer("Props"));
            Assert.Equal(8, LayerMask.NameToLayer("Vehicle"));
            Assert.Equal(-1, LayerMask.NameToLayer("TrafficVehicle"));
        }
        finally
        {
            LayerMask.SetLayerName(9, null);
            PhysicsSettings.Forget();
        }
    }
}
