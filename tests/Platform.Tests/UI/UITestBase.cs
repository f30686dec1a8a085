/*
 * Puts a scripted mouse and keyboard behind the static Input class so that UI tests can act out
 * gestures frame by frame. The constructor resets Screen and Input, plugs in the scripted source
 * and then creates the event system; Dispose resets both statics again so that nothing set here
 * outlives the test. The gesture helpers change the scripted state and then step the engine, so
 * each state gets a frame of its own. Tests place elements by offset from the canvas centre and
 * turn the same offsets into screen points with ScreenAt.
 */
using NightCourier.Platform.Tests.Core;

namespace NightCourier.Platform.Tests.UI;

/// <summary>A fresh world with a scripted mouse and keyboard, a 1280x720 screen and an event system.</summary>
public abstract class UITestBase : EngineTestBase
{
    protected readonly ScriptedInputSource Pointer = new();
    protected readonly EventSystem Events;

    protected UITestBase()
    {
        Screen.ResetForTests();
        Input.ResetForTests();
        Input.Source = Pointer;
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public override void Dispose()
    {
        base.Dispose();
        Input.ResetForTests();
        Screen.ResetForTests();
    }

    protected static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        var c = go.GetComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An element anchored at the parent's centre, placed by centre and size in canvas units.</summary>
    protected static RectTransform MakeRect(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        // Parenting comes before size and position, and passing false keeps the local values
        // instead of preserving the world placement.
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    protected static Button MakeButton(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var rt = MakeRect(parent, name, position, size);
        rt.gameObject.AddComponent<Image>();
        return rt.gameObject.AddComponent<Button>();
    }

    /// <summary>Screen point (origin top-left) of a canvas-centre-relative position at scale 1.</summary>
    protected static Vector2 ScreenAt(float x, float y) => new(Screen.width / 2f + x, Screen.height / 2f - y);

    protected void MoveTo(Vector2 screen)
    {
        Pointer.SetMouse(screen.x, screen.y);
        Engine.Step();
    }

    /// <summary>
    /// Press and release fall in separate steps; done within one step, there would be no frame in
    /// which the button is down.
    /// </summary>
    protected void Click(Vector2 screen)
    {
        MoveTo(screen);
        Pointer.MouseDown();
        Engine.Step();
        Pointer.MouseUp();
        Engine.Step();
    }

    protected void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        MoveTo(from);
        Pointer.MouseDown();
        Engine.Step();
        // Counting from 1 to steps makes the last move land exactly on the target: 4 steps visit
        // 25, 50, 75 and 100 percent of the way, and the release then happens there. With 0 steps
        // the pointer is released where it was pressed.
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            MoveTo(p);
        }
        Pointer.MouseUp();
        Engine.Step();
    }

    protected void Type(string text)
    {
        Pointer.Type(text);
        Engine.Step();
    }

    protected void Key(KeyCode key)
    {
        Pointer.Press(key);
        Engine.Step();
        Pointer.Release(key);
        Engine.Step();
    }
}
