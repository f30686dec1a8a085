namespace NightCourier.Platform;

/// <summary>
/// The player's keys, mouse, touches and tilt as of the current frame. The frame loop calls
/// <see cref="BeginFrame"/> once per frame; everything else reads the state it captured.
/// Screen positions are pixels with the origin at the top-left corner and y growing downwards
/// (the space the UI works in).
/// </summary>
public static class Input
{
    private static IInputSource s_source = NullInputSource.Instance;
    private static readonly InputFrame s_frame = new();

    private static bool[] s_held = new bool[InputFrame.KeyCount];
    private static bool[] s_prevHeld = new bool[InputFrame.KeyCount];

    private static Vector2 s_mouse;
    private static Vector2 s_scroll;
    private static Vector3 s_acceleration;
    private static string s_inputString = "";
    private static bool s_inputStringStale;

    private static readonly Touch[] s_touches = new Touch[InputFrame.MaxTouches];
    private static int s_touchCount;
    private static readonly Touch[][] s_touchArrays = new Touch[InputFrame.MaxTouches + 1][];

    // The mouse standing in for finger 0.
    private static bool s_mouseTouchActive;
    private static Vector2 s_mouseTouchLast;

    private static readonly HashSet<string> s_unknownAxes = new();

    // Mouse presses and releases not handed out yet. A frame hands out at most one change per button, so a
    // click whose press and release both came between two frames is still down in one frame and up in the
    // next, and reaches the event system once however slow the frame was.
    private const int MouseQueueCapacity = 64;
    private static readonly MouseButtonEvent[] s_mouseQueue = new MouseButtonEvent[MouseQueueCapacity];
    private static int s_mouseQueueHead, s_mouseQueueCount;
    private static readonly bool[] s_queuedButtons = new bool[InputFrame.MouseButtonCount];

    private static readonly float[] s_padAxes = new float[InputFrame.GamepadAxisCount];
    private static bool[] s_padHeld = new bool[InputFrame.GamepadButtonCount];
    private static bool[] s_padPrev = new bool[InputFrame.GamepadButtonCount];

    /// <summary>Where input comes from; null means no device.</summary>
    public static IInputSource Source
    {
        get => s_source;
        set => s_source = value ?? NullInputSource.Instance;
    }

    /// <summary>Reads the source and derives this frame's presses and releases. Called by the loop, once per frame.</summary>
    internal static void BeginFrame()
    {
        var frame = s_frame;
        frame.Clear();
        try
        {
            s_source.Poll(frame);
        }
        catch (Exception e)
        {
            DeviceLog.Error($"Input: the input source failed: {e}");
            frame.Clear();
        }

        (s_prevHeld, s_held) = (s_held, s_prevHeld);
        Array.Copy(frame.Keys, s_held, InputFrame.KeyCount);
        for (int b = 0; b < InputFrame.MouseButtonCount; b++)
            s_held[(int)KeyCode.Mouse0 + b] = frame.MouseButtons[b];

        gamepadConnected = frame.GamepadConnected;
        Array.Copy(frame.GamepadAxes, s_padAxes, InputFrame.GamepadAxisCount);
        (s_padPrev, s_padHeld) = (s_padHeld, s_padPrev);
        Array.Copy(frame.GamepadButtons, s_padHeld, InputFrame.GamepadButtonCount);

        s_mouse = frame.MousePosition;
        ReplayMouseEvents(frame);
        s_scroll = frame.ScrollDelta;
        s_inputStringStale = true;
        touchSupported = frame.TouchSupported;

        if (frame.HasAcceleration)
        {
            s_acceleration = frame.Acceleration;
        }
        else
        {
            float x = 0f;
            if (s_held[(int)KeyCode.LeftArrow] || s_held[(int)KeyCode.A]) x -= 1f;
            if (s_held[(int)KeyCode.RightArrow] || s_held[(int)KeyCode.D]) x += 1f;
            s_acceleration = new Vector3(x, 0f, -1f);
        }

        s_touchCount = 0;
        if (frame.TouchCount > 0)
        {
            int n = multiTouchEnabled ? frame.TouchCount : 1;
            Array.Copy(frame.Touches, s_touches, n);
            s_touchCount = n;
            s_mouseTouchActive = false;
        }
        else
        {
            MouseAsTouch();
        }
    }

    private static void ReplayMouseEvents(InputFrame frame)
    {
        int n = Math.Min(frame.MouseEventCount, InputFrame.MaxMouseEvents);
        if (n == 0 && s_mouseQueueCount == 0) return; // the held state the source reported stands
        for (int i = 0; i < n; i++)
        {
            if (s_mouseQueueCount == MouseQueueCapacity)
            {
                // A flood no player makes: forget the backlog and go on from the held state.
                DeviceLog.Error($"Input: more than {MouseQueueCapacity} mouse presses and releases are waiting; the ones not handed out yet are dropped");
                s_mouseQueueCount = 0;
                return;
            }
            s_mouseQueue[(s_mouseQueueHead + s_mouseQueueCount) % MouseQueueCapacity] = frame.MouseEvents[i];
            s_mouseQueueCount++;
        }

        int mouse0 = (int)KeyCode.Mouse0;
        for (int b = 0; b < InputFrame.MouseButtonCount; b++) s_queuedButtons[b] = s_prevHeld[mouse0 + b];
        int changed = 0;
        while (s_mouseQueueCount > 0)
        {
            var e = s_mouseQueue[s_mouseQueueHead];
            int b = e.Button;
            bool known = (uint)b < InputFrame.MouseButtonCount;
            // A second change of the same button waits for the next frame, and so does everything after it.
            if (known && s_queuedButtons[b] != e.Down && (changed & (1 << b)) != 0) break;
            s_mouseQueueHead = (s_mouseQueueHead + 1) % MouseQueueCapacity;
            s_mouseQueueCount--;
            if (!known || s_queuedButtons[b] == e.Down) continue;
            s_queuedButtons[b] = e.Down;
            changed |= 1 << b;
            s_mouse = e.Position;
        }
        for (int b = 0; b < InputFrame.MouseButtonCount; b++) s_held[mouse0 + b] = s_queuedButtons[b];
    }

    private static void MouseAsTouch()
    {
        bool pressed = s_held[(int)KeyCode.Mouse0];
        if (pressed)
        {
            if (!s_mouseTouchActive)
            {
                s_mouseTouchActive = true;
                s_touches[0] = new Touch(0, s_mouse, TouchPhase.Began);
            }
            else
            {
                Vector2 delta = s_mouse - s_mouseTouchLast;
                s_touches[0] = new Touch(0, s_mouse, delta == Vector2.zero ? TouchPhase.Stationary : TouchPhase.Moved, delta);
            }
            s_mouseTouchLast = s_mouse;
            s_touchCount = 1;
        }
        else if (s_mouseTouchActive)
        {
            s_mouseTouchActive = false;
            s_touches[0] = new Touch(0, s_mouse, TouchPhase.Ended, s_mouse - s_mouseTouchLast);
            s_touchCount = 1;
        }
    }

    // ---- keys ----

    public static bool GetKey(KeyCode key) => Held(s_held, key);
    public static bool GetKeyDown(KeyCode key) => Held(s_held, key) && !Held(s_prevHeld, key);
    public static bool GetKeyUp(KeyCode key) => !Held(s_held, key) && Held(s_prevHeld, key);

    private static bool Held(bool[] state, KeyCode key)
    {
        int i = (int)key;
        return (uint)i < InputFrame.KeyCount && state[i];
    }

    /// <summary>True while any key or mouse button is held.</summary>
    public static bool anyKey
    {
        get
        {
            for (int i = 0; i < InputFrame.KeyCount; i++)
                if (s_held[i]) return true;
            return false;
        }
    }

    /// <summary>True in the frame any key or mouse button went down.</summary>
    public static bool anyKeyDown
    {
        get
        {
            for (int i = 0; i < InputFrame.KeyCount; i++)
                if (s_held[i] && !s_prevHeld[i]) return true;
            return false;
        }
    }

    /// <summary>Characters typed this frame.</summary>
    public static string inputString
    {
        get
        {
            if (s_inputStringStale)
            {
                s_inputStringStale = false;
                int n = s_frame.TypedCount;
                s_inputString = n == 0 ? "" : new string(s_frame.TypedChars, 0, n);
            }
            return s_inputString;
        }
    }

    // ---- first gamepad ----

    public static bool gamepadConnected { get; private set; }

    /// <summary>The first gamepad's axis; 0 without a gamepad.</summary>
    public static float GetGamepadAxis(GamepadAxis axis)
        => (uint)axis < InputFrame.GamepadAxisCount ? s_padAxes[(int)axis] : 0f;

    public static bool GetGamepadButton(GamepadButton button) => PadHeld(s_padHeld, button);
    public static bool GetGamepadButtonDown(GamepadButton button) => PadHeld(s_padHeld, button) && !PadHeld(s_padPrev, button);

    private static bool PadHeld(bool[] state, GamepadButton b) => (uint)b < InputFrame.GamepadButtonCount && state[(int)b];

    // ---- mouse ----

    public static bool mousePresent => true;

    /// <summary>Pointer position in screen pixels from the top-left corner (z is 0).</summary>
    public static Vector3 mousePosition => new(s_mouse.x, s_mouse.y, 0f);

    public static Vector2 mouseScrollDelta => s_scroll;

    public static bool GetMouseButton(int button) => IsButton(button) && s_held[(int)KeyCode.Mouse0 + button];
    public static bool GetMouseButtonDown(int button) => IsButton(button) && s_held[(int)KeyCode.Mouse0 + button] && !s_prevHeld[(int)KeyCode.Mouse0 + button];
    public static bool GetMouseButtonUp(int button) => IsButton(button) && !s_held[(int)KeyCode.Mouse0 + button] && s_prevHeld[(int)KeyCode.Mouse0 + button];

    private static bool IsButton(int button) => (uint)button < InputFrame.MouseButtonCount;

    // ---- touches ----

    /// <summary>Fingers on the screen this frame; when the source reports none, the left mouse button acts as finger 0.</summary>
    public static int touchCount => s_touchCount;

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)s_touchCount) throw new ArgumentOutOfRangeException(nameof(index), "Index out of bounds.");
        return s_touches[index];
    }

    /// <summary>This frame's touches. The array is shared and overwritten next frame.</summary>
    public static Touch[] touches
    {
        get
        {
            var arr = s_touchArrays[s_touchCount] ??= new Touch[s_touchCount];
            Array.Copy(s_touches, arr, s_touchCount);
            return arr;
        }
    }

    public static bool touchSupported { get; private set; }

    public static bool multiTouchEnabled { get; set; } = true;

    // ---- tilt ----

    /// <summary>
    /// Device tilt in g. Without a sensor the keys stand in: left arrow or A gives x = -1, right
    /// arrow or D gives x = +1, with the device lying flat (z = -1).
    /// </summary>
    public static Vector3 acceleration => s_acceleration;

    // ---- axes ----

    /// <summary>"Horizontal" (A/D, arrows left/right) or "Vertical" (W/S, arrows up/down), -1..1. Not smoothed.</summary>
    public static float GetAxis(string axisName) => GetAxisRaw(axisName);

    public static float GetAxisRaw(string axisName)
    {
        switch (axisName)
        {
            case "Horizontal":
                return Axis(KeyCode.LeftArrow, KeyCode.A, KeyCode.RightArrow, KeyCode.D);
            case "Vertical":
                return Axis(KeyCode.DownArrow, KeyCode.S, KeyCode.UpArrow, KeyCode.W);
            default:
                lock (s_unknownAxes)
                {
                    if (s_unknownAxes.Add(axisName ?? "")) DeviceLog.Error($"Input: axis '{axisName}' is not set up");
                }
                return 0f;
        }
    }

    private static float Axis(KeyCode neg1, KeyCode neg2, KeyCode pos1, KeyCode pos2)
    {
        float v = 0f;
        if (s_held[(int)neg1] || s_held[(int)neg2]) v -= 1f;
        if (s_held[(int)pos1] || s_held[(int)pos2]) v += 1f;
        return v;
    }

    /// <summary>Forgets all state and goes back to no device.</summary>
    internal static void ResetForTests()
    {
        s_source = NullInputSource.Instance;
        s_frame.Clear();
        s_frame.MousePosition = default;
        Array.Clear(s_held);
        Array.Clear(s_prevHeld);
        s_mouse = default;
        s_scroll = default;
        s_acceleration = default;
        s_inputString = "";
        s_inputStringStale = false;
        s_touchCount = 0;
        s_mouseTouchActive = false;
        s_mouseQueueHead = 0;
        s_mouseQueueCount = 0;
        Array.Clear(s_padAxes);
        Array.Clear(s_padHeld);
        Array.Clear(s_padPrev);
        gamepadConnected = false;
        touchSupported = false;
        multiTouchEnabled = true;
    }
}
