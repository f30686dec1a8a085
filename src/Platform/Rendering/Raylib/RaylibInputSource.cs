/*
 * Fills an InputFrame from the open Raylib window each time Poll runs, and gives the GUI code
 * access to the system clipboard. Poll walks a key table built once by BuildMap, then reads the
 * mouse, the typed characters and gamepad 0. Single mouse presses come from RaylibMouseEvents,
 * which the constructor installs and Poll drains. The pad's buttons are reported twice: as
 * joystick entries among the keys, and in the engine's own button order by PollGamepad.
 */
using Raylib_cs;
using RlAxis = Raylib_cs.GamepadAxis;
using RlPad = Raylib_cs.GamepadButton;
using RL = Raylib_cs.Raylib;

namespace NightCourier.Platform;

/// <summary>
/// Reads the window's keyboard, mouse and first gamepad, and the mouse presses and releases one by one
/// where the window library lets them be read. Only used while a Raylib window is open.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    /// <summary>
    /// Needs a window that is already open, because the callback is attached to the current window.
    /// If that fails, a warning is logged and Poll still reads the held buttons.
    /// </summary>
    public RaylibInputSource() => RaylibMouseEvents.Install();

    // (engine key, Raylib key) pairs, built once.
    private static readonly (int key, KeyboardKey raylib)[] s_map = BuildMap();

    /// <summary>
    /// Keys are only ever set to true here, so the frame must arrive with them cleared or a
    /// released key would stay down. Draining the events and the character queue uses them up, so a
    /// second call would not see them again.
    /// </summary>
    public void Poll(InputFrame frame)
    {
        var map = s_map;
        for (int i = 0; i < map.Length; i++)
        {
            if (RL.IsKeyDown(map[i].raylib)) frame.Keys[map[i].key] = true;
        }
        if (RL.IsGamepadAvailable(0))
        {
            // Raylib numbers the pad's buttons from 1 (0 is "unknown"); they become JoystickButton0 upwards.
            for (int b = 1; b <= 17; b++)
                if (RL.IsGamepadButtonDown(0, (RlPad)b)) frame.Keys[(int)KeyCode.JoystickButton0 + b - 1] = true;
        }
        for (int b = 0; b < InputFrame.MouseButtonCount; b++)
            frame.MouseButtons[b] = RL.IsMouseButtonDown((MouseButton)b);
        RaylibMouseEvents.Drain(frame);
        var mouse = RL.GetMousePosition();
        frame.MousePosition = new Vector2(mouse.X, mouse.Y);
        var wheel = RL.GetMouseWheelMoveV();
        frame.ScrollDelta = new Vector2(wheel.X, wheel.Y);
        // Takes characters off Raylib's queue until it returns 0, which means empty.
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            // A code point above 0xFFFF, such as 0x1F600, does not fit in one char and is dropped,
            // though it still leaves the queue.
            if (c <= 0xFFFF) frame.AddChar((char)c);
        }
        PollGamepad(frame);
    }

    // Raylib's gamepad buttons in the order of GamepadButton.
    private static readonly RlPad[] s_padOrder =
    {
        RlPad.RightFaceDown, RlPad.RightFaceRight, RlPad.RightFaceLeft, RlPad.RightFaceUp,
        RlPad.LeftTrigger1, RlPad.RightTrigger1,
        RlPad.MiddleLeft, RlPad.MiddleRight, RlPad.Middle,
        RlPad.LeftThumb, RlPad.RightThumb,
        RlPad.LeftFaceUp, RlPad.LeftFaceDown, RlPad.LeftFaceLeft, RlPad.LeftFaceRight,
    };

    /// <summary>
    /// Without a pad this returns early and leaves the frame's gamepad fields as they were.
    /// </summary>
    private static void PollGamepad(InputFrame frame)
    {
        if (!RL.IsGamepadAvailable(0)) return;
        frame.GamepadConnected = true;
        frame.GamepadAxes[0] = RL.GetGamepadAxisMovement(0, RlAxis.LeftX);
        frame.GamepadAxes[1] = RL.GetGamepadAxisMovement(0, RlAxis.LeftY);
        frame.GamepadAxes[2] = RL.GetGamepadAxisMovement(0, RlAxis.RightX);
        frame.GamepadAxes[3] = RL.GetGamepadAxisMovement(0, RlAxis.RightY);
        // Triggers read -1 when released and 1 when fully pulled.
        frame.GamepadAxes[4] = (RL.GetGamepadAxisMovement(0, RlAxis.LeftTrigger) + 1f) * 0.5f;
        frame.GamepadAxes[5] = (RL.GetGamepadAxisMovement(0, RlAxis.RightTrigger) + 1f) * 0.5f;
        // The position in s_padOrder is the engine's button index, so reordering that array remaps
        // the pad. The shorter of the two arrays ends the loop.
        for (int i = 0; i < s_padOrder.Length && i < frame.GamepadButtons.Length; i++)
            frame.GamepadButtons[i] = RL.IsGamepadButtonDown(0, s_padOrder[i]);
    }

    private static (int, KeyboardKey)[] BuildMap()
    {
        var list = new List<(int, KeyboardKey)>();
        // The engine key becomes an index into frame.Keys, so that array must reach past the
        // highest KeyCode added here.
        void Add(KeyCode k, int raylib) => list.Add(((int)k, (KeyboardKey)raylib));

        Add(KeyCode.Backspace, 259); Add(KeyCode.Tab, 258); Add(KeyCode.Return, 257); Add(KeyCode.Pause, 284);
        Add(KeyCode.Escape, 256); Add(KeyCode.Space, 32); Add(KeyCode.Quote, 39); Add(KeyCode.Comma, 44);
        Add(KeyCode.Minus, 45); Add(KeyCode.Period, 46); Add(KeyCode.Slash, 47); Add(KeyCode.Semicolon, 59);
        Add(KeyCode.Equals, 61); Add(KeyCode.LeftBracket, 91); Add(KeyCode.Backslash, 92); Add(KeyCode.RightBracket, 93);
        Add(KeyCode.BackQuote, 96); Add(KeyCode.Delete, 261);
        for (int i = 0; i < 10; i++)
        {
            // Relies on consecutive KeyCode values: i = 3 pairs Alpha3 with 51 and Keypad3 with
            // 323.
            Add(KeyCode.Alpha0 + i, 48 + i);
            Add(KeyCode.Keypad0 + i, 320 + i);
        }
        // Raylib numbers letter keys by their uppercase ASCII codes, so i = 2 pairs C with 67.
        for (int i = 0; i < 26; i++) Add(KeyCode.A + i, 65 + i);
        Add(KeyCode.KeypadPeriod, 330); Add(KeyCode.KeypadDivide, 331); Add(KeyCode.KeypadMultiply, 332);
        Add(KeyCode.KeypadMinus, 333); Add(KeyCode.KeypadPlus, 334); Add(KeyCode.KeypadEnter, 335); Add(KeyCode.KeypadEquals, 336);
        Add(KeyCode.UpArrow, 265); Add(KeyCode.DownArrow, 264); Add(KeyCode.RightArrow, 262); Add(KeyCode.LeftArrow, 263);
        Add(KeyCode.Insert, 260); Add(KeyCode.Home, 268); Add(KeyCode.End, 269); Add(KeyCode.PageUp, 266); Add(KeyCode.PageDown, 267);
        for (int i = 0; i < 12; i++) Add(KeyCode.F1 + i, 290 + i);
        Add(KeyCode.Numlock, 282); Add(KeyCode.CapsLock, 280); Add(KeyCode.ScrollLock, 281);
        Add(KeyCode.RightShift, 344); Add(KeyCode.LeftShift, 340); Add(KeyCode.RightControl, 345); Add(KeyCode.LeftControl, 341);
        Add(KeyCode.RightAlt, 346); Add(KeyCode.LeftAlt, 342); Add(KeyCode.RightCommand, 347); Add(KeyCode.LeftCommand, 343);
        Add(KeyCode.Print, 283); Add(KeyCode.Menu, 348);
        return list.ToArray();
    }
}

/// <summary>The window's system clipboard.</summary>
internal sealed class RaylibClipboard : GUIUtility.IClipboard
{
    /// <summary>
    /// Null becomes an empty string in both directions, so callers never receive null and Raylib is
    /// never handed it.
    /// </summary>
    public string Get() => RL.GetClipboardText_() ?? "";
    public void Set(string text) => RL.SetClipboardText(text ?? "");
}
