/*
 * Drives toggles, sliders, input fields and buttons through simulated pointer and key input, and
 * checks both their state and the notices their listeners receive. A test builds a canvas, adds
 * controls at positions measured from its centre, and acts at the matching screen points through
 * ScreenAt. Listeners collect changes in lists, so missing, repeated or misordered notices show
 * up. Some cases set values from code instead, because the same limits must hold there.
 */
namespace NightCourier.Platform.Tests.UI;

public class ControlTests : UITestBase
{
    /// <summary>
    /// The root image gives the pointer something to hit, and the child image is the check mark the
    /// toggle fades. The on state is set before the toggle joins the group.
    /// </summary>
    private Toggle MakeToggle(Transform parent, string name, Vector2 pos, ToggleGroup group, bool on)
    {
        var rt = MakeRect(parent, name, pos, new Vector2(40, 40));
        rt.gameObject.AddComponent<Image>();
        var check = MakeRect(rt, "Check", Vector2.zero, new Vector2(30, 30)).gameObject.AddComponent<Image>();
        var t = rt.gameObject.AddComponent<Toggle>();
        t.graphic = check;
        t.SetIsOnWithoutNotify(on);
        t.group = group;
        return t;
    }

    [Fact]
    public void A_toggle_group_keeps_exactly_one_toggle_on()
    {
        var canvas = MakeCanvas();
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var a = MakeToggle(canvas.transform, "A", new Vector2(-100, 0), group, true);
        var b = MakeToggle(canvas.transform, "B", new Vector2(0, 0), group, false);
        var c = MakeToggle(canvas.transform, "C", new Vector2(100, 0), group, false);
        var changes = new List<string>();
        // Listeners are added after the set-up, so the list holds only what the clicks cause. The
        // order matters too: the old toggle reports off before the new one reports on.
        foreach (var t in new[] { a, b, c }) { var n = t.name; t.onValueChanged.AddListener(v => changes.Add(n + "=" + v)); }

        Click(ScreenAt(0, 0));
        Assert.Equal(new[] { b }, group.ActiveToggles().ToArray());
        Assert.Equal(new[] { "A=False", "B=True" }, changes);

        // Clicking the toggle that is on does not switch the group off.
        changes.Clear();
        Click(ScreenAt(0, 0));
        Assert.True(b.isOn);
        Assert.Empty(changes);

        // Setting without notify still keeps the group exclusive, but tells no one.
        c.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { c }, group.ActiveToggles().ToArray());
        Assert.Empty(changes);
        Engine.RunFrames(10); // the check marks fade over a tenth of a second
        Assert.Equal(0f, b.graphic.DrawColor.a);
        Assert.Equal(1f, c.graphic.DrawColor.a);

        group.allowSwitchOff = true;
        // C is the toggle that is on at this point. With allowSwitchOff set, clicking it turns it
        // off and leaves the group with none.
        Click(ScreenAt(100, 0));
        Assert.False(group.AnyTogglesOn());
        Assert.Null(group.GetFirstActiveToggle());
    }

    [Theory]
    [InlineData(true, 3.4f, 3f)]
    [InlineData(true, 3.6f, 4f)]
    [InlineData(true, -2f, 1f)]
    [InlineData(true, 12f, 10f)]
    [InlineData(false, 3.4f, 3.4f)]
    [InlineData(false, 12f, 10f)]
    public void Slider_values_are_clamped_and_snapped_to_whole_numbers(bool whole, float input, float expected)
    {
        var canvas = MakeCanvas();
        var slider = MakeRect(canvas.transform, "Slider", Vector2.zero, new Vector2(200, 20)).gameObject.AddComponent<Slider>();
        slider.minValue = 1;
        slider.maxValue = 10;
        slider.wholeNumbers = whole;
        // The start value rounds to a whole number other than the expected ones, so the assignment
        // under test is always a real change with one notice.
        slider.value = 5.5f;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        slider.value = input;
        Assert.Equal(expected, slider.value, 4);
        // The comparison has to use the clamped and rounded result: 12 becomes 10 again, equals
        // the current value and tells no one.
        slider.value = input; // unchanged: no second notice
        Assert.Equal(new[] { expected }, seen);
        slider.SetValueWithoutNotify(7f);
        Assert.Equal(7f, slider.value);
        Assert.Single(seen);
    }

    [Theory]
    [InlineData(0.5f, 2.5f, 0f, 1f)]     // ends that are not whole: rounding stays inside the range
    [InlineData(0.5f, 2.5f, 0.5f, 1f)]
    [InlineData(0.5f, 2.5f, 1.4f, 1f)]
    [InlineData(0.5f, 2.5f, 2.5f, 2f)]
    [InlineData(0.5f, 2.5f, 9f, 2f)]
    [InlineData(0.2f, 0.8f, 0.7f, 0.7f)]  // no whole number in the range at all: the range wins
    [InlineData(10f, 0f, 3.4f, 3f)]       // minimum above maximum
    [InlineData(10f, 0f, -4f, 0f)]
    public void A_whole_number_slider_never_leaves_its_range(float min, float max, float input, float expected)
    {
        var canvas = MakeCanvas();
        var slider = MakeRect(canvas.transform, "Slider", Vector2.zero, new Vector2(200, 20)).gameObject.AddComponent<Slider>();
        slider.wholeNumbers = true;
        slider.minValue = min;
        slider.maxValue = max;
        slider.value = input;
        // Between 0.5 and 2.5 only 1 and 2 are allowed. An input of 0 clamps to 0.5, which must go
        // up to 1 and not round to 0; an input of 9 clamps to 2.5 and must end on 2.
        Assert.Equal(expected, slider.value, 4);
        // This must hold for the reversed range as well, where maximum minus minimum is negative.
        Assert.InRange(slider.normalizedValue, 0f, 1f);
    }

    [Fact]
    public void Dragging_a_slider_moves_its_value_and_fill()
    {
        var canvas = MakeCanvas();
        var root = MakeRect(canvas.transform, "Slider", Vector2.zero, new Vector2(200, 20));
        root.gameObject.AddComponent<Image>();
        var area = MakeRect(root, "Fill Area", Vector2.zero, Vector2.zero);
        area.Stretch();
        var fill = MakeRect(area, "Fill", Vector2.zero, Vector2.zero);
        fill.gameObject.AddComponent<Image>();
        var slider = root.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        // The slider is 200 wide around 0, so x = 52 lies at (52 + 100) / 200 = 0.76 of it. Times
        // 10 that is 7.6, which snaps to 8; the fill then covers 0.8 of the width, 160 units.
        Drag(ScreenAt(-100, 0), ScreenAt(52, 0));
        Assert.Equal(8f, slider.value);
        Assert.Equal(0.8f, fill.anchorMax.x, 4);
        Assert.Equal(160f, fill.rect.width, 2);
        Assert.Equal(8f, seen[^1]);
        // The drag goes one way only, so the reported values may never step back, and each of them
        // must already be whole.
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.All(seen, v => Assert.Equal(MathF.Round(v), v));
    }

    /// <summary>
    /// A limit of 0 means no limit. The label does not take raycasts, so a click on it lands on the
    /// root, where the input field sits.
    /// </summary>
    private InputField MakeInput(Transform parent, Vector2 pos, int limit)
    {
        var rt = MakeRect(parent, "Input", pos, new Vector2(300, 40));
        rt.gameObject.AddComponent<Image>();
        var label = MakeRect(rt, "Text", Vector2.zero, Vector2.zero);
        label.Stretch();
        var text = label.gameObject.AddComponent<Text>();
        text.raycastTarget = false;
        var input = rt.gameObject.AddComponent<InputField>();
        input.textComponent = text;
        input.characterLimit = limit;
        return input;
    }

    [Fact]
    public void Typing_into_an_input_field_keeps_to_the_character_limit()
    {
        var canvas = MakeCanvas();
        var input = MakeInput(canvas.transform, Vector2.zero, 5);
        var edits = new List<string>();
        var ends = new List<string>();
        input.onValueChanged.AddListener(edits.Add);
        input.onEndEdit.AddListener(ends.Add);

        Click(ScreenAt(0, 0));
        Assert.True(input.isFocused);
        // Six characters are typed into a field for five. The trailing space and the "xyz" after
        // it are refused without a change notice, so the edits stop at five entries.
        Type("Çağrı ");
        Type("xyz");
        Assert.Equal("Çağrı", input.text);
        Assert.Equal(new[] { "Ç", "Ça", "Çağ", "Çağr", "Çağrı" }, edits);
        Assert.Equal("Çağrı", input.textComponent.text);

        Key(KeyCode.Backspace);
        Type("!");
        Assert.Equal("Çağr!", input.text);
        Key(KeyCode.Return);
        Assert.False(input.isFocused);
        Assert.Equal(new[] { "Çağr!" }, ends);

        // Code that sets a longer text is cut to the limit too.
        input.text = "abcdefgh";
        Assert.Equal("abcde", input.text);
        // Return has already ended the edit and the field is full, so the key must leave the text
        // alone.
        Type("q");
        Assert.Equal("abcde", input.text);
    }

    /// <summary>
    /// True when the string has no lone surrogate, which includes the empty string. A high half
    /// directly followed by a low half is stepped over as one character; any other half means a
    /// character was cut.
    /// </summary>
    private static bool WholeCharacters(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }

    // A character outside the basic plane (an emoji, a rare script) takes two UTF-16 units: the limit,
    // typing, pasting and deleting keep both halves together or drop both.
    [Theory]
    [InlineData(3, "ab\U0001F600", "", "ab")]                       // set from code: the cut falls inside the emoji
    [InlineData(4, "ab\U0001F600", "", "ab\U0001F600")]
    [InlineData(0, "", "x\U0001F600y", "x\U0001F600y")]                // typed
    [InlineData(2, "", "x\U0001F600y", "xy")]                          // typed with room for one unit only
    [InlineData(0, "a\U0001F600", "\b", "a")]                         // backspace takes the whole emoji
    [InlineData(0, "\U0001F600\U0001F680", "\b\b", "")]
    public void Characters_of_two_units_are_never_split(int limit, string start, string typed, string expected)
    {
        var canvas = MakeCanvas();
        var input = MakeInput(canvas.transform, Vector2.zero, limit);
        input.text = start;
        Click(ScreenAt(0, 0));
        // With a limit of 2, x takes one unit and the emoji would need units two and three, so it
        // is dropped whole and y still fits. The backspace rows need the caret to be at the end of
        // the text after the click.
        if (typed.Length > 0) Type(typed);
        Assert.Equal(expected, input.text);
        Assert.True(WholeCharacters(input.text));
    }

    [Fact]
    public void The_caret_steps_over_a_character_of_two_units_and_delete_takes_it_whole()
    {
        var canvas = MakeCanvas();
        var input = MakeInput(canvas.transform, Vector2.zero, 0);
        input.text = "a\U0001F600b";
        Click(ScreenAt(0, 0));
        // The text is four units long. The first step left goes from 4 to 3, before b; the second
        // passes both halves of the emoji and lands on 1. Delete then removes two units at once.
        input.caretPosition = input.text.Length;
        Key(KeyCode.LeftArrow);
        Key(KeyCode.LeftArrow);
        Assert.Equal(1, input.caretPosition);
        Key(KeyCode.Delete);
        Assert.Equal("ab", input.text);
    }

    [Fact]
    public void Clicking_elsewhere_ends_the_edit_and_number_fields_refuse_letters()
    {
        var canvas = MakeCanvas();
        var input = MakeInput(canvas.transform, new Vector2(0, 100), 0);
        input.contentType = InputField.ContentType.IntegerNumber;
        var ends = new List<string>();
        input.onEndEdit.AddListener(ends.Add);
        var other = MakeButton(canvas.transform, "Other", new Vector2(0, -100), new Vector2(100, 40));

        Click(ScreenAt(0, 100));
        // A minus sign is accepted only at the start, so the last one is refused along with the
        // letter.
        Type("-12a3-");
        Assert.Equal("-123", input.text);
        // The button takes the selection from the field, which ends the edit and sends the final
        // text once, with no Return key pressed.
        Click(ScreenAt(0, -100));
        Assert.False(input.isFocused);
        Assert.Equal(new[] { "-123" }, ends);
        Assert.Equal(other.gameObject, Events.currentSelectedGameObject);
    }

    [Fact]
    public void Run_time_listeners_are_kept_apart_from_authoring_time_ones()
    {
        var canvas = MakeCanvas();
        var button = MakeButton(canvas.transform, "Button", Vector2.zero, new Vector2(100, 100));
        var counter = button.gameObject.AddComponent<ClickCounter>();
        button.onClick.AddPersistentListener(counter.Count);
        int runtime = 0;
        button.onClick.AddListener(() => runtime++);

        // The clone's persistent listener must point at the clone's own counter. If it still
        // pointed at the original, the copy would show 0 clicks and the original 2 after both
        // invokes.
        var copy = Object.Instantiate(button.gameObject, canvas.transform).GetComponent<Button>();
        copy.onClick.RemoveAllListeners();
        copy.onClick.Invoke();
        // RemoveAllListeners drops only listeners added at run time: the lambda never runs, while
        // the persistent one survives on both buttons.
        button.onClick.RemoveAllListeners();
        button.onClick.Invoke();
        Assert.Equal(1, copy.GetComponent<ClickCounter>().Clicks);
        Assert.Equal(1, counter.Clicks);
        Assert.Equal(0, runtime);
        Assert.Equal(1, copy.onClick.GetPersistentEventCount());
    }

    /// <summary>
    /// Gives the persistent listener a component as its target, which is copied along with the
    /// button, and counts clicks per copy.
    /// </summary>
    private sealed class ClickCounter : MonoBehaviour
    {
        public int Clicks;
        public void Count() => Clicks++;
    }
}

public class QuickClickTests : UITestBase
{
    // A slow frame: the press and the release both happened since the last one.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Each_click_that_fell_between_two_frames_reaches_the_button_once(int clicks)
    {
        var canvas = MakeCanvas();
        var button = MakeButton(canvas.transform, "Accept", Vector2.zero, new Vector2(200, 80));
        int clicked = 0;
        button.onClick.AddListener(() => clicked++);
        MoveTo(ScreenAt(0, 0));
        // The clicks are made with no frame run between them, so they have to be queued rather
        // than merged into one.
        for (int i = 0; i < clicks; i++) Pointer.QuickClick();
        // Leaves two frames for each click and two spare, so three clicks get eight frames. The
        // spare ones would also reveal a click delivered twice.
        Engine.RunFrames(2 * clicks + 2);
        Assert.Equal(clicks, clicked);
    }

    [Fact]
    public void A_quick_click_off_the_button_does_not_press_it_when_the_pointer_then_moves_onto_it()
    {
        var canvas = MakeCanvas();
        var button = MakeButton(canvas.transform, "Accept", Vector2.zero, new Vector2(200, 80));
        int clicked = 0;
        button.onClick.AddListener(() => clicked++);
        MoveTo(ScreenAt(400, 0));
        // The press is made at x = 400, while the button spans -100 to 100. The pointer moves onto
        // it before another frame is run, so the click must be judged where it happened and not
        // where the pointer is when the frame reads it.
        Pointer.QuickClick();
        Pointer.SetMouse(ScreenAt(0, 0).x, ScreenAt(0, 0).y);
        Engine.RunFrames(4);
        Assert.Equal(0, clicked);
    }
}
