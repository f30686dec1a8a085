/*
 * Feeds scripted keys, mouse, touches, text and tilt into Input and checks what each frame
 * reports. A test makes a ScriptedInputSource, installs it as Input.Source, changes it, then calls
 * Input.BeginFrame, which takes in the changes; queries read before that call still show the
 * previous frame. Mouse presses and releases are queued, so several from one poll are spread over
 * later frames. DeviceTestScope resets Input before and after each test.
 */
namespace NightCourier.Platform.Tests.Device;

public class InputTests
{
    [Fact]
    public void KeyAndButtonEdgesFollowHeldStateOverFrames()
    {
        using var scope = new DeviceTestScope();
        var src = new ScriptedInputSource();
        Input.Source = src;

        // (action before the frame, down, held, up)
        var frames = new (Action act, bool down, bool held, bool up)[]
        {
            (() => { }, false, false, false),
            (() => src.Press(KeyCode.Space), true, true, false),
            (() => { }, false, true, false),
            (() => src.Release(KeyCode.Space), false, false, true),
            (() => { }, false, false, false),
            (() => src.Press(KeyCode.Space), true, true, false),
        };
        for (int i = 0; i < frames.Length; i++)
        {
            // Must come before BeginFrame, or the change would show one frame late.
            frames[i].act();
            Input.BeginFrame();
            Assert.True(frames[i].down == Input.GetKeyDown(KeyCode.Space), $"down, frame {i}");
            Assert.True(frames[i].held == Input.GetKey(KeyCode.Space), $"held, frame {i}");
            Assert.True(frames[i].up == Input.GetKeyUp(KeyCode.Space), $"up, frame {i}");
            // Space is the only key in play, so any key down must match its own down edge.
            Assert.Equal(frames[i].down, Input.anyKeyDown);
            Assert.False(Input.GetKey(KeyCode.Return));
        }

        src.MouseDown(1);
        Input.BeginFrame();
        Assert.True(Input.GetMouseButtonDown(1));
        // Mouse buttons can also be read as key codes.
        Assert.True(Input.GetKey(KeyCode.Mouse1));
        src.MouseUp(1);
        Input.BeginFrame();
        Assert.True(Input.GetMouseButtonUp(1));
        Assert.False(Input.GetMouseButton(1));
    }

    [Fact]
    public void MouseActsAsFingerZeroWhenTheSourceHasNoTouches()
    {
        using var scope = new DeviceTestScope();
        var src = new ScriptedInputSource();
        Input.Source = src;

        src.SetMouse(10, 20);
        Input.BeginFrame();
        // A pointer that only hovers is not a touch.
        Assert.Equal(0, Input.touchCount);

        src.MouseDown(0);
        Input.BeginFrame();
        AssertTouch(TouchPhase.Began, 10, 20, 0, 0);

        Input.BeginFrame();
        AssertTouch(TouchPhase.Stationary, 10, 20, 0, 0);

        src.SetMouse(15, 18);
        Input.BeginFrame();
        // The delta is the move since the last frame: 15 - 10 = 5 and 18 - 20 = -2.
        AssertTouch(TouchPhase.Moved, 15, 18, 5, -2);

        src.MouseUp(0);
        Input.BeginFrame();
        // The touch stays for one more frame as Ended and is gone in the next.
        AssertTouch(TouchPhase.Ended, 15, 18, 0, 0);

        Input.BeginFrame();
        Assert.Equal(0, Input.touchCount);

        // Real touches win over the mouse.
        src.MouseDown(0);
        // The mouse button is down as well, yet only fingers 3 and 4 may appear, with no finger 0
        // from the mouse.
        src.SetTouches(new Touch(3, new Vector2(1, 2), TouchPhase.Began), new Touch(4, new Vector2(5, 6), TouchPhase.Moved));
        Input.BeginFrame();
        Assert.Equal(2, Input.touchCount);
        Assert.Equal(new[] { 3, 4 }, Input.touches.Select(t => t.fingerId));
    }

    /// <summary>
    /// Fits only touches made from the mouse, since it expects finger 0 and a touch position equal
    /// to the mouse position.
    /// </summary>
    private static void AssertTouch(TouchPhase phase, float x, float y, float dx, float dy)
    {
        Assert.Equal(1, Input.touchCount);
        var t = Input.GetTouch(0);
        Assert.Equal(0, t.fingerId);
        Assert.Equal(phase, t.phase);
        Assert.Equal((x, y), (t.position.x, t.position.y));
        Assert.Equal((dx, dy), (t.deltaPosition.x, t.deltaPosition.y));
        Assert.Equal(new Vector3(x, y, 0), Input.mousePosition);
    }

    // Presses and releases that one poll reports ("0v" button 0 down, "1^" button 1 up), and what buttons 0 and 1
    // then show frame by frame ("10": 0 held, 1 not). One change per button a frame, in the order they came.
    [Theory]
    [InlineData("0v 0^", "10 00 00")]
    [InlineData("0v 0^ 0v 0^", "10 00 10 00 00")]
    [InlineData("0v", "10 10")]
    [InlineData("0v 0^ 1v", "10 01 01")]
    [InlineData("0v 1v 1^ 0^", "11 00 00")]
    [InlineData("0^ 0^", "00 00")]
    public void Presses_and_releases_of_one_poll_come_out_one_change_a_frame(string events, string frames)
    {
        using var scope = new DeviceTestScope();
        var src = new ScriptedInputSource();
        Input.Source = src;
        // The first character is the button digit; 'v' means pressed and anything else released.
        foreach (var e in events.Split(' ')) src.MouseEvent(e[0] - '0', e[1] == 'v');
        var expected = frames.Split(' ');
        // Held state of the previous frame, from which the expected edges are worked out. For "0v
        // 0^ 1v", frame 0 presses button 0 and frame 1 releases it and presses button 1: the later
        // press may not overtake the waiting release.
        bool[] was = { false, false };
        for (int f = 0; f < expected.Length; f++)
        {
            Input.BeginFrame();
            for (int b = 0; b < 2; b++)
            {
                bool held = expected[f][b] == '1';
                Assert.True(held == Input.GetMouseButton(b), $"button {b} held, frame {f}");
                Assert.True((held && !was[b]) == Input.GetMouseButtonDown(b), $"button {b} down, frame {f}");
                Assert.True((!held && was[b]) == Input.GetMouseButtonUp(b), $"button {b} up, frame {f}");
                was[b] = held;
            }
        }
        Assert.Empty(scope.Errors);
    }

    /// <summary>
    /// Queued events carry their own pointer position. The press and the release each take a frame
    /// at (10, 20), and only the third frame catches up with (300, 200).
    /// </summary>
    [Fact]
    public void A_replayed_press_and_release_happen_where_the_pointer_was_then()
    {
        using var scope = new DeviceTestScope();
        var src = new ScriptedInputSource();
        Input.Source = src;
        src.SetMouse(10, 20);
        src.QuickClick();
        src.SetMouse(300, 200); // moved on before the frame came
        Input.BeginFrame();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector3(10, 20, 0), Input.mousePosition);
        AssertTouch(TouchPhase.Began, 10, 20, 0, 0);
        Input.BeginFrame();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(new Vector3(10, 20, 0), Input.mousePosition);
        Input.BeginFrame();
        Assert.Equal(new Vector3(300, 200, 0), Input.mousePosition);
    }

    [Fact]
    public void A_flood_of_clicks_beyond_the_queue_is_dropped_with_an_error_and_leaves_no_button_held()
    {
        using var scope = new DeviceTestScope();
        var src = new ScriptedInputSource();
        Input.Source = src;
        for (int poll = 0; poll < 3; poll++)
        {
            // Each click is two events, so every poll brings a full queue's worth. A frame uses up
            // at most one change of button 0, so the backlog can't drain and must overflow.
            for (int i = 0; i < InputFrame.MaxMouseEvents / 2; i++) src.QuickClick();
            Input.BeginFrame();
        }
        Assert.Contains(scope.Errors, e => e.Contains("mouse presses and releases are waiting", StringComparison.Ordinal));
        Assert.False(Input.GetMouseButton(0));
        // One more frame shows that no leftover press comes through after the drop.
        Input.BeginFrame();
        Assert.False(Input.GetMouseButton(0));
    }

    [Fact]
    public void TypedTextAndScrollLastOneFrameAndKeysTiltWithoutASensor()
    {
        using var scope = new DeviceTestScope();
        var src = new ScriptedInputSource();
        Input.Source = src;

        src.Type("ab");
        src.Scroll(1.5f);
        src.Press(KeyCode.LeftArrow);
        Input.BeginFrame();
        Assert.Equal("ab", Input.inputString);
        Assert.Equal(1.5f, Input.mouseScrollDelta.y);
        // With no sensor reading, the left key stands in for a full tilt to the left.
        Assert.Equal(-1f, Input.acceleration.x);
        Assert.Equal(-1f, Input.GetAxisRaw("Horizontal"));

        src.Release(KeyCode.LeftArrow);
        src.Press(KeyCode.D);
        Input.BeginFrame();
        Assert.Equal("", Input.inputString);
        Assert.Equal(0f, Input.mouseScrollDelta.y);
        // D is now the only direction held, so the tilt swings to the other side.
        Assert.Equal(1f, Input.acceleration.x);

        src.SetAcceleration(new Vector3(0.25f, -0.5f, -0.8f));
        Input.BeginFrame();
        // D is still held, but a sensor reading replaces the key tilt: x is 0.25, not 1.
        Assert.Equal(new Vector3(0.25f, -0.5f, -0.8f), Input.acceleration);
    }

    [Fact]
    public void PollingAFrameAllocatesNothing()
    {
        using var scope = new DeviceTestScope();
        var src = new ScriptedInputSource();
        Input.Source = src;
        src.Press(KeyCode.W);
        src.MouseDown(0);
        src.SetTouches(new Touch(1, new Vector2(3, 4), TouchPhase.Stationary));

        // Static, so it can't capture locals and allocate a closure that would spoil the count.
        static void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Input.BeginFrame();
                // The single bar evaluates both calls, where a double bar could skip the second.
                _ = Input.GetKeyDown(KeyCode.W) | Input.GetMouseButton(0);
                _ = Input.GetTouch(0);
                _ = Input.touches;   // shared per-count arrays, made once
                _ = Input.acceleration;
            }
        }
        // Warm-up frames take the one-time costs, such as the shared touch arrays, before counting
        // starts.
        Frames(3);
        // Counts this thread's allocations only, so other tests running in parallel don't disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(1000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
