/*
 * Builds a canvas of touch pads and a gauge in code, then copies the pads' state to the active
 * player vehicle. Build adds the component to the canvas object and fills its public fields, which
 * Update reads with no null checks, so they must be set before a frame finds an active car. The
 * car is looked up again each frame, so input follows a change of active vehicle.
 */
using NightCourier.Platform.Vehicles;

namespace NightCourier.App;

/// <summary>
/// The drive test's on-screen controls: gas, brake, handbrake, nitro and steering arrows feeding the active
/// car's touch input each frame, and a speedometer with the gear.
/// </summary>
public sealed class DriveTestHud : MonoBehaviour
{
    public VehicleTouchButton gas, brake, handbrake, nitro, left, right;
    public VehicleSpeedometer speedometer;

    public static DriveTestHud Build()
    {
        UIFactory.EnsureEventSystem();
        var canvas = UIFactory.Canvas("Drive Test HUD", 20);
        var hud = canvas.gameObject.AddComponent<DriveTestHud>();
        var root = canvas.transform;
        // Beneath the controls: dragging anywhere else orbits the game camera.
        Camera_New_DragHandler.AddArea(root);
        // Pads sit 130 units apart and are 110 wide, leaving a gap of 20; offsets from the
        // right-hand anchor are negative to reach inward.
        hud.left = Pad(root, "Left", "<", new Vector2(0, 0), new Vector2(30, 30));
        hud.right = Pad(root, "Right", ">", new Vector2(0, 0), new Vector2(160, 30));
        hud.gas = Pad(root, "Gas", "GAS", new Vector2(1, 0), new Vector2(-30, 30));
        hud.brake = Pad(root, "Brake", "BRK", new Vector2(1, 0), new Vector2(-160, 30));
        hud.handbrake = Pad(root, "Handbrake", "HB", new Vector2(1, 0), new Vector2(-290, 30));
        hud.nitro = Pad(root, "Nitro", "NOS", new Vector2(1, 0), new Vector2(-30, 160));

        var gauge = UIFactory.Rect(root, "Speedometer", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(260, 60));
        UIFactory.Image(gauge, new Color(0.05f, 0.06f, 0.1f, 0.7f), false);
        var label = UIFactory.Text(UIFactory.Fill(gauge, "Text", 6f), "0 KMH  1", 34, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.35f, 1f));
        hud.speedometer = gauge.gameObject.AddComponent<VehicleSpeedometer>();
        // Update never touches the gauge; this link is all the speedometer component gets here.
        hud.speedometer.text = label;
        return hud;
    }

    private static VehicleTouchButton Pad(Transform root, string name, string caption, Vector2 anchor, Vector2 position)
    {
        var rt = UIFactory.Rect(root, name, anchor, position, new Vector2(110, 110));
        UIFactory.Image(rt, new Color(0.2f, 0.22f, 0.3f, 0.55f));
        UIFactory.Text(UIFactory.Fill(rt, "Text", 4f), caption, 30, TextAnchor.MiddleCenter, new Color(0.95f, 0.95f, 1f, 0.9f));
        return rt.gameObject.AddComponent<VehicleTouchButton>();
    }

    protected override void Update()
    {
        var car = VehicleSceneManager.activePlayerVehicle;
        if (car == null) return;
        // The whole input is replaced each frame, so values set elsewhere don't last. Steering is
        // a difference: left at 1 and right at 0 give -1, equal values cancel to 0.
        car.touchInput = new VehicleTouchInput
        {
            gas = gas.input,
            brake = brake.input,
            handbrake = handbrake.input,
            boost = nitro.input,
            steer = right.input - left.input,
        };
    }
}
