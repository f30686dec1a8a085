/*
 * Drives a scroll list and the debug console overlay with simulated pointer and keyboard input,
 * and checks content position, clicks, commands and options. The scroll tests share MakeList,
 * whose view is 300x200 and centred, so the visible area runs from -100 to 100 in the y passed to
 * ScreenAt. The console keeps static state, which its test class resets before and after each
 * test. A frame is stepped after opening the console or logging, before the tests look at what the
 * overlay shows.
 */
namespace NightCourier.Platform.Tests.UI;

public class ScrollRectTests : UITestBase
{
    private (ScrollRect scroll, List<Button> rows) MakeList(int rowCount)
    {
        var canvas = MakeCanvas();
        var rt = MakeRect(canvas.transform, "List", Vector2.zero, new Vector2(300, 200));
        var scroll = UIFactory.VerticalList(rt, spacing: 0f);
        // Clamping without inertia leaves the content exactly where a drag ends, so a test can
        // state its position; the elastic test switches the movement type afterwards.
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.inertia = false;
        ((VerticalLayoutGroup)scroll.content.GetComponent<LayoutGroup>()).padding = new RectOffset();
        var rows = new List<Button>();
        for (int i = 0; i < rowCount; i++)
        {
            var row = UIFactory.Row(scroll.content, "Row" + i, 50);
            rows.Add(UIFactory.Button(row, "Row " + i));
        }
        Engine.Step();
        return (scroll, rows);
    }

    [Fact]
    public void Dragging_scrolls_the_content_within_its_bounds()
    {
        var (scroll, _) = MakeList(10); // 500 high in a 200 high view
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        Drag(ScreenAt(0, -50), ScreenAt(0, 100));   // drag upwards by 150
        // The content can move 500 - 200 = 300, so 150 is half way. The normalized position runs
        // from 1 at the top to 0 at the bottom.
        Assert.Equal(150f, scroll.content.anchoredPosition.y, 1);
        Assert.Equal(0.5f, scroll.verticalNormalizedPosition, 3);
        Drag(ScreenAt(0, -80), ScreenAt(0, 90));     // past the end: clamped
        // The second drag adds 170, and 150 + 170 = 320 is past the limit of 300.
        Assert.Equal(300f, scroll.content.anchoredPosition.y, 1);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        scroll.verticalNormalizedPosition = 1f;
        Assert.Equal(0f, scroll.content.anchoredPosition.y, 1);
    }

    [Fact]
    public void A_list_hidden_in_the_middle_of_a_drag_springs_back_once_shown_again()
    {
        var (scroll, _) = MakeList(10);
        scroll.movementType = ScrollRect.MovementType.Elastic;
        MoveTo(ScreenAt(0, 0));
        Pointer.MouseDown();
        Engine.Step();
        MoveTo(ScreenAt(0, -60));
        MoveTo(ScreenAt(0, -120)); // pulled down past the top of the content
        Assert.True(scroll.content.anchoredPosition.y < -10f);

        scroll.gameObject.SetActive(false); // the panel closes under the finger
        Engine.Step();
        // The release comes while the list is inactive, so the spring back must not rely on an
        // active list handling the end of the drag.
        Pointer.MouseUp();
        Engine.Step();
        scroll.gameObject.SetActive(true);
        Engine.RunFrames(120);
        Assert.Equal(0f, scroll.content.anchoredPosition.y, 1);
    }

    [Fact]
    public void The_viewport_mask_hides_rows_from_clicks_outside_it_and_the_wheel_scrolls()
    {
        var (scroll, rows) = MakeList(10);
        int clicked = -1;
        // The copy n is needed because the loop has one i for all listeners; capturing it would
        // make each of them report 10.
        for (int i = 0; i < rows.Count; i++) { int n = i; rows[i].onClick.AddListener(() => clicked = n); }

        // Row 5 lies below the 200-high viewport: its place on screen is outside the mask.
        Click(ScreenAt(0, -100 - 25 - 50));
        // Row i has its centre at 75 - 50 * i: row 5 is at -175, below the view's edge at -100,
        // while row 1 at 25 is visible.
        Assert.Equal(-1, clicked);
        Click(ScreenAt(0, 100 - 25 - 50));
        Assert.Equal(1, clicked);

        MoveTo(ScreenAt(0, 0));
        Pointer.Scroll(-3f); // towards the user: further down the list
        Engine.Step();
        Assert.True(scroll.content.anchoredPosition.y > 0f);
    }
}

public class ConsoleOverlayTests : UITestBase
{
    public ConsoleOverlayTests() => DebugConsole.Reset();

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs after each one. The shortcut flag is
    /// set back here because a test below changes it.
    /// </summary>
    public override void Dispose()
    {
        DebugConsole.Reset();
        DebugConsole.KeyboardShortcutEnabled = Debug.isDebugBuild;
        base.Dispose();
    }

    [Fact]
    public void A_command_runs_by_name_and_from_its_button_and_the_hide_flag_closes_the_panel()
    {
        int money = 0;
        // The value of money shows which handler ran: 100 after the run by name, 200 after the
        // button, 0 after the reset.
        DebugConsole.AddCommand("Give money", () => money += 100, hidePanel: false, category: "Economy", priority: 1);
        DebugConsole.AddCommand("Reset save", () => money = 0, hidePanel: true, category: "Save");
        var overlay = DebugConsoleOverlay.Install(new string[0]);

        Assert.True(DebugConsole.Run("Give money"));
        Assert.Equal(100, money);
        Assert.False(DebugConsole.Run("No such command"));

        DebugConsole.Open();
        Engine.Step();
        Assert.True(overlay.Panel.activeInHierarchy);
        var give = overlay.Panel.GetComponentsInChildren<Button>().Single(b => b.name == "Give money");
        Click(RectTransformUtility.ScreenBounds(give.rectTransform).center);
        Assert.Equal(200, money);
        Assert.True(DebugConsole.IsOpen);

        var reset = overlay.Panel.GetComponentsInChildren<Button>().Single(b => b.name == "Reset save");
        Click(RectTransformUtility.ScreenBounds(reset.rectTransform).center);
        Assert.Equal(0, money);
        Assert.False(DebugConsole.IsOpen);
        Assert.False(overlay.Panel.activeSelf);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_backquote_key_opens_the_console_only_in_development_runs(bool dev, bool opens)
    {
        // Cleared first, so that in the development case the shortcut has to be switched on by the
        // --dev argument given to Install.
        DebugConsole.KeyboardShortcutEnabled = false;
        DebugConsoleOverlay.Install(dev ? new[] { "--dev" } : new string[0]);
        Key(KeyCode.BackQuote);
        Assert.Equal(opens, DebugConsole.IsOpen);
    }

    [Fact]
    public void The_trigger_opens_it_and_options_and_log_lines_are_shown()
    {
        float volume = 0.5f;
        DebugConsole.AddOption("Volume", () => volume, v => volume = v, "Audio");
        var overlay = DebugConsoleOverlay.Install(new string[0]);
        DebugConsole.TriggerVisible = true;
        Engine.Step();
        Assert.True(overlay.Trigger.activeInHierarchy);
        Click(RectTransformUtility.ScreenBounds((RectTransform)overlay.Trigger.transform).center);
        Assert.True(DebugConsole.IsOpen);
        Assert.False(overlay.Trigger.activeSelf);

        var field = overlay.Panel.GetComponentsInChildren<InputField>().Single();
        Assert.Equal("0.5", field.text);
        Click(RectTransformUtility.ScreenBounds(field.rectTransform).center);
        // One backspace for each character of "0.5", since leftovers would join the typed text.
        // The newline typed at the end submits the field, which passes the new value to the
        // setter.
        for (int i = 0; i < 3; i++) Key(KeyCode.Backspace);
        Type("0.8\n");
        Assert.Equal(0.8f, volume, 4);

        Debug.LogWarning("Low fuel");
        Engine.Step();
        var row = overlay.ShownLogRows().Last();
        Assert.Equal("[Warning] Low fuel", row.text);
        Assert.Equal(DebugConsoleOverlay.ColorFor(LogType.Warning), row.color);
    }
}
