namespace NightCourier.Platform;

/// <summary>
/// What an input source reports for one frame. The same instance is cleared and refilled every
/// frame, so filling it allocates nothing. Positions are screen pixels, origin top-left, y down.
/// </summary>
public sealed class InputFrame
{
    public const int KeyCount = (int)KeyCode.JoystickButton19 + 1;
    public const int MouseButtonCount = 7;
    public const int MaxTouches = 10;
    public const int MaxTypedChars = 64;
    public const int MaxMouseEvents = 32;

    /// <summary>Held keys, indexed by <see cref="KeyCode"/>. Mouse buttons go in <see cref="MouseButtons"/>.</summary>
    public readonly bool[] Keys = new bool[KeyCount];

    /// <summary>Held mouse buttons (0 left, 1 right, 2 middle).</summary>
    public readonly bool[] MouseButtons = new bool[MouseButtonCount];

    public Vector2 MousePosition;

    /// <summary>
    /// The mouse button presses and releases since the last poll, oldest first, from a source that sees them
    /// one by one (a window's event callbacks). Empty from a source that only knows the held state.
    /// </summary>
    public readonly MouseButtonEvent[] MouseEvents = new MouseButtonEvent[MaxMouseEvents];
    public int MouseEventCount;

    /// <summary>Wheel movement this frame (y: positive away from the user).</summary>
    public Vector2 ScrollDelta;

    public readonly char[] TypedChars = new char[MaxTypedChars];
    public int TypedCount;

    public readonly Touch[] Touches = new Touch[MaxTouches];
    public int TouchCount;

    /// <summary>Whether the device has a touch screen.</summary>
    public bool TouchSupported;

    public Vector3 Acceleration;

    /// <summary>True when <see cref="Acceleration"/> comes from a real sensor; otherwise the keys stand in.</summary>
    public bool HasAcceleration;

    public const int GamepadAxisCount = 6;
    public const int GamepadButtonCount = 16;

    /// <summary>Whether the first gamepad is plugged in.</summary>
    public bool GamepadConnected;

    /// <summary>The first gamepad's axes by <see cref="GamepadAxis"/>: sticks -1..1 (y down is +1), triggers 0..1.</summary>
    public readonly float[] GamepadAxes = new float[GamepadAxisCount];

    /// <summary>The first gamepad's held buttons by <see cref="GamepadButton"/>.</summary>
    public readonly bool[] GamepadButtons = new bool[GamepadButtonCount];

    public void SetKey(KeyCode key, bool held)
    {
        int i = (int)key;
        if ((uint)i < KeyCount) Keys[i] = held;
    }

    public void AddChar(char c)
    {
        if (TypedCount < MaxTypedChars) TypedChars[TypedCount++] = c;
    }

    /// <summary>Adds a press or release; beyond <see cref="MaxMouseEvents"/> in one poll the rest are dropped (false).</summary>
    public bool AddMouseEvent(int button, bool down, Vector2 position)
    {
        if (MouseEventCount >= MaxMouseEvents) return false;
        MouseEvents[MouseEventCount++] = new MouseButtonEvent(button, down, position);
        return true;
    }

    public void AddTouch(in Touch touch)
    {
        if (TouchCount < MaxTouches) Touches[TouchCount++] = touch;
    }

    /// <summary>Back to "nothing held, nothing happened". The mouse position is kept.</summary>
    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(MouseButtons);
        ScrollDelta = default;
        TypedCount = 0;
        MouseEventCount = 0;
        TouchCount = 0;
        TouchSupported = false;
        Acceleration = default;
        HasAcceleration = false;
        GamepadConnected = false;
        Array.Clear(GamepadAxes);
        Array.Clear(GamepadButtons);
    }
}

/// <summary>A mouse button going down or up, where the pointer was at that moment.</summary>
public readonly record struct MouseButtonEvent(int Button, bool Down, Vector2 Position);

/// <summary>Axes of a gamepad.</summary>
public enum GamepadAxis
{
    LeftStickX = 0,
    LeftStickY = 1,
    RightStickX = 2,
    RightStickY = 3,
    LeftTrigger = 4,
    RightTrigger = 5,
}

/// <summary>Buttons of a gamepad, named by their place (A bottom, B right, X left, Y top).</summary>
public enum GamepadButton
{
    A = 0, B, X, Y,
    LeftShoulder, RightShoulder,
    Back, Start, Guide,
    LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>Something that reports the player's keys, mouse, touches and tilt. Polled once per frame.</summary>
public interface IInputSource
{
    /// <summary>Fills the (already cleared) frame with the current state.</summary>
    void Poll(InputFrame frame);
}

/// <summary>No device: nothing is ever held.</summary>
public sealed class NullInputSource : IInputSource
{
    public static readonly NullInputSource Instance = new();

    public void Poll(InputFrame frame) { }
}
