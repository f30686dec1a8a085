namespace NightCourier.Platform;

/// <summary>
/// An input source driven by code, for tests and demos. Held keys, buttons, mouse position,
/// touches and tilt stay as set until changed; typed characters, wheel movement and button events
/// last one poll.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly bool[] m_keys = new bool[InputFrame.KeyCount];
    private readonly bool[] m_buttons = new bool[InputFrame.MouseButtonCount];
    private readonly List<char> m_typed = new();
    private readonly List<MouseButtonEvent> m_mouseEvents = new();
    private Touch[] m_touches = Array.Empty<Touch>();
    private Vector2 m_mouse;
    private Vector2 m_scroll;
    private Vector3 m_acceleration;
    private bool m_hasAcceleration;

    private readonly float[] m_padAxes = new float[InputFrame.GamepadAxisCount];
    private readonly bool[] m_padButtons = new bool[InputFrame.GamepadButtonCount];

    public bool TouchSupported { get; set; }

    /// <summary>Whether a first gamepad is reported (setting an axis or button plugs one in).</summary>
    public bool GamepadConnected { get; set; }

    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        GamepadConnected = true;
        if ((uint)axis < InputFrame.GamepadAxisCount) m_padAxes[(int)axis] = value;
    }

    public void SetGamepadButton(GamepadButton button, bool held)
    {
        GamepadConnected = true;
        if ((uint)button < InputFrame.GamepadButtonCount) m_padButtons[(int)button] = held;
    }

    public void Press(KeyCode key) => SetKey(key, true);
    public void Release(KeyCode key) => SetKey(key, false);

    public void SetMouse(float x, float y) => m_mouse = new Vector2(x, y);

    public void MouseDown(int button = 0) => SetButton(button, true);
    public void MouseUp(int button = 0) => SetButton(button, false);

    /// <summary>
    /// A press and a release of the button at the pointer, both reported by the next poll, as a window reports
    /// a click that fell between two frames.
    /// </summary>
    public void QuickClick(int button = 0)
    {
        MouseEvent(button, true);
        MouseEvent(button, false);
    }

    /// <summary>The button goes down or up as an event of the next poll (at the pointer as it is now) and stays so.</summary>
    public void MouseEvent(int button, bool down)
    {
        m_mouseEvents.Add(new MouseButtonEvent(button, down, m_mouse));
        SetButton(button, down);
    }

    public void Scroll(float dy) => m_scroll.y += dy;

    public void Type(string text)
    {
        if (text != null) m_typed.AddRange(text);
    }

    /// <summary>Replaces the fingers on the screen; no arguments lifts them all.</summary>
    public void SetTouches(params Touch[] touches) => m_touches = touches ?? Array.Empty<Touch>();

    public void SetAcceleration(Vector3 acceleration)
    {
        m_acceleration = acceleration;
        m_hasAcceleration = true;
    }

    public void ClearAcceleration() => m_hasAcceleration = false;

    public void Poll(InputFrame frame)
    {
        Array.Copy(m_keys, frame.Keys, m_keys.Length);
        Array.Copy(m_buttons, frame.MouseButtons, m_buttons.Length);
        frame.MousePosition = m_mouse;
        frame.ScrollDelta = m_scroll;
        foreach (char c in m_typed) frame.AddChar(c);
        foreach (var e in m_mouseEvents) frame.AddMouseEvent(e.Button, e.Down, e.Position);
        foreach (var t in m_touches) frame.AddTouch(t);
        frame.TouchSupported = TouchSupported;
        frame.Acceleration = m_acceleration;
        frame.HasAcceleration = m_hasAcceleration;
        frame.GamepadConnected = GamepadConnected;
        Array.Copy(m_padAxes, frame.GamepadAxes, m_padAxes.Length);
        Array.Copy(m_padButtons, frame.GamepadButtons, m_padButtons.Length);

        m_typed.Clear();
        m_mouseEvents.Clear();
        m_scroll = default;
    }

    private void SetKey(KeyCode key, bool held)
    {
        int i = (int)key;
        if (i >= (int)KeyCode.Mouse0 && i < (int)KeyCode.Mouse0 + InputFrame.MouseButtonCount)
        {
            SetButton(i - (int)KeyCode.Mouse0, held);
            return;
        }
        if ((uint)i < InputFrame.KeyCount) m_keys[i] = held;
    }

    private void SetButton(int button, bool held)
    {
        if ((uint)button < InputFrame.MouseButtonCount) m_buttons[button] = held;
    }
}
