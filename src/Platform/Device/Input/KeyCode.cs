/*
 * Numbers the keys and buttons that input sources report, and describes one finger on a touch
 * screen. A KeyCode is cast to int to index the held-key arrays, so its values also fix their
 * size. Touch is a struct, so InputFrame.AddTouch stores a copy that later changes to the caller's
 * value don't reach.
 */
namespace NightCourier.Platform;

/// <summary>Keys and mouse buttons. The values index <see cref="InputFrame.Keys"/>.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Clear = 12,
    Return = 13,
    Pause = 19,
    Escape = 27,
    Space = 32,
    Quote = 39,
    Comma = 44,
    Minus = 45,
    Period = 46,
    Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59,
    Equals = 61,
    LeftBracket = 91,
    Backslash = 92,
    RightBracket = 93,
    BackQuote = 96,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    /// <summary>
    /// Members without a value count up from the one before: Keypad9 is 265, just below
    /// KeypadPeriod.
    /// </summary>
    Keypad0 = 256, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod = 266,
    KeypadDivide = 267,
    KeypadMultiply = 268,
    KeypadMinus = 269,
    KeypadPlus = 270,
    KeypadEnter = 271,
    KeypadEquals = 272,
    UpArrow = 273,
    DownArrow = 274,
    RightArrow = 275,
    LeftArrow = 276,
    Insert = 277,
    Home = 278,
    End = 279,
    PageUp = 280,
    PageDown = 281,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Numlock = 300,
    CapsLock = 301,
    ScrollLock = 302,
    RightShift = 303,
    LeftShift = 304,
    RightControl = 305,
    LeftControl = 306,
    RightAlt = 307,
    LeftAlt = 308,
    RightCommand = 309,
    LeftCommand = 310,
    Print = 316,
    Menu = 319,
    /// <summary>
    /// Mouse0 to Mouse6 are 323 to 329, matching InputFrame.MouseButtonCount (7).
    /// ScriptedInputSource subtracts Mouse0 to get the button index, so 325 sets button 2; these
    /// must stay consecutive.
    /// </summary>
    Mouse0 = 323, Mouse1, Mouse2, Mouse3, Mouse4, Mouse5, Mouse6,

    /// <summary>The buttons of the first gamepad.</summary>
    JoystickButton0 = 330, JoystickButton1, JoystickButton2, JoystickButton3, JoystickButton4, JoystickButton5, JoystickButton6,
    JoystickButton7, JoystickButton8, JoystickButton9, JoystickButton10, JoystickButton11, JoystickButton12, JoystickButton13,
    /// <summary>
    /// JoystickButton19 is 349 and makes InputFrame.KeyCount 350; SetKey silently ignores a higher
    /// value unless KeyCount grows too.
    /// </summary>
    JoystickButton14, JoystickButton15, JoystickButton16, JoystickButton17, JoystickButton18, JoystickButton19,
}

public enum TouchPhase
{
    /// <summary>
    /// Being zero, this is also the phase of a default Touch.
    /// </summary>
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One finger on the screen. Positions are screen pixels from the top-left corner.</summary>
public struct Touch
{
    public int fingerId { get; set; }
    public Vector2 position { get; set; }
    public Vector2 deltaPosition { get; set; }
    public TouchPhase phase { get; set; }
    public int tapCount { get; set; }

    /// <summary>
    /// Omitting tapCount gives 1, whereas a default Touch has 0.
    /// </summary>
    public Touch(int fingerId, Vector2 position, TouchPhase phase, Vector2 deltaPosition = default, int tapCount = 1)
    {
        this.fingerId = fingerId;
        this.position = position;
        this.deltaPosition = deltaPosition;
        this.phase = phase;
        this.tapCount = tapCount;
    }
}
