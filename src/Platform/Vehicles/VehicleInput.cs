namespace NightCourier.Platform.Vehicles;

/// <summary>Something that drives a car's pedals and steering instead of the player's devices (the autopilot).</summary>
public interface IVehicleInputSource
{
    /// <summary>Fills the inputs for this physics step.</summary>
    void Feed(VehicleController car, ref VehicleInputs inputs);
}

/// <summary>One step's driver inputs.</summary>
public struct VehicleInputs
{
    public float gas, brake, steer, handbrake, boost;
}

/// <summary>What the touch controls hold this frame; the HUD sets it, the car merges it with keys and pad.</summary>
public struct VehicleTouchInput
{
    public float gas, brake, steer, handbrake, boost;
}

/// <summary>
/// Reads the player's keys and first gamepad: W/↑ gas, S/↓ brake or reverse, A/D/←/→ steer, Space handbrake,
/// Left Shift nitro; pad triggers, left stick, A handbrake, X nitro. Gear, light and camera keys are presses.
/// </summary>
public static class VehicleDeviceInput
{
    public const float StickDeadZone = 0.12f;

    public static void Read(ref VehicleInputs i)
    {
        if (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow)) i.gas = MathF.Max(i.gas, 1f);
        if (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow)) i.brake = MathF.Max(i.brake, 1f);
        float steer = 0f;
        if (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow)) steer -= 1f;
        if (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow)) steer += 1f;
        if (Input.GetKey(KeyCode.Space)) i.handbrake = 1f;
        if (Input.GetKey(KeyCode.LeftShift)) i.boost = 1f;

        if (Input.gamepadConnected)
        {
            i.gas = MathF.Max(i.gas, Math.Clamp(Input.GetGamepadAxis(GamepadAxis.RightTrigger), 0f, 1f));
            i.brake = MathF.Max(i.brake, Math.Clamp(Input.GetGamepadAxis(GamepadAxis.LeftTrigger), 0f, 1f));
            float x = Input.GetGamepadAxis(GamepadAxis.LeftStickX);
            if (MathF.Abs(x) > StickDeadZone) steer += MathF.Sign(x) * (MathF.Abs(x) - StickDeadZone) / (1f - StickDeadZone);
            if (Input.GetGamepadButton(GamepadButton.A)) i.handbrake = 1f;
            if (Input.GetGamepadButton(GamepadButton.X)) i.boost = 1f;
        }
        i.steer = Math.Clamp(i.steer + steer, -1f, 1f);
    }

    public static bool ShiftUpPressed => Input.GetKeyDown(KeyCode.E);
    public static bool ShiftDownPressed => Input.GetKeyDown(KeyCode.Q);
    public static bool LightsPressed => Input.GetKeyDown(KeyCode.L);
    public static bool CameraPressed => Input.GetKeyDown(VehicleSettings.Instance.changeCameraKey) || Input.GetGamepadButtonDown(GamepadButton.Y);

    /// <summary>True when the steering came from a digital key (it is eased in rather than jumping).</summary>
    public static bool SteeringFromKeys =>
        Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow);
}
