/*
 * Drives four independent interface components: a countdown text, a two-slider value bar, a
 * long-press detector and a console toggle. The countdown's timed modes and the long press use
 * coroutines that wait in real time and check again on waking whether there is still work to do.
 * The slider bar sends its shorter SetValue overloads through the full one, which stores the
 * state, redraws and then raises events. The components share no state, but the console button
 * keeps a static flag that an engine reset hook restores.
 */
using System.Collections;
using System.Globalization;

namespace Korvel;

/// <summary>Writes the time left until a UTC date into a text: every frame, every second, every minute, or only when set.</summary>
public class ShowLeftTimeOnText : MonoBehaviour
{
    public enum UpdateMethod
    {
        OnFrame = 0,
        EverySecond = 1,
        EveryMinute = 2,
        /// <summary>
        /// Neither Start nor Update acts on this value, so the text changes only through SetTime.
        /// </summary>
        OnEnable = 3,
    }

    public int Year = 2018, Month = 9, Day = 7, Hour = 12, Minute = 0, Second = 0;
    public string FormatString = "{0}/{1}/{2}/{3}";
    public UpdateMethod Method = UpdateMethod.EverySecond;
    public Text Text;
    public DateTime target = DateTime.MinValue;

    /// <summary>
    /// DateTime subtraction ignores Kind, so target must already be in UTC; a local time would
    /// shift the result by the zone's offset.
    /// </summary>
    public TimeSpan left => target - DateTime.UtcNow;

    public void SetTime(DateTime dt)
    {
        target = dt;
        Year = dt.Year;
        Month = dt.Month;
        Day = dt.Day;
        Hour = dt.Hour;
        Minute = dt.Minute;
        Second = dt.Second;
        Write(left);
    }

    public static int ClampNotNegative(int value) => Math.Clamp(value, 0, int.MaxValue);

    /// <summary>
    /// Days are the whole total while the other parts are remainders: 49 h 30 min gives 2/1/30/0 in
    /// the default format. A past date has negative parts, which are clamped to 0/0/0/0.
    /// </summary>
    private void Write(TimeSpan l)
    {
        if (Text == null) return;
        Text.text = string.Format(FormatString,
            ClampNotNegative((int)l.TotalDays), ClampNotNegative(l.Hours), ClampNotNegative(l.Minutes), ClampNotNegative(l.Seconds));
    }

    /// <summary>
    /// The timed modes need target set before this runs: with the default MinValue, left is
    /// negative and Refresh ends on its first pass.
    /// </summary>
    protected override void Start()
    {
        if (Method == UpdateMethod.EverySecond) StartCoroutine(Refresh(1f));
        else if (Method == UpdateMethod.EveryMinute) StartCoroutine(Refresh(60f));
    }

    protected override void Update()
    {
        if (Method != UpdateMethod.OnFrame) return;
        var l = left;
        if (l > TimeSpan.Zero) Write(l);
    }

    /// <summary>
    /// Writes at once and then after each wait, unaffected by the game's time scale. Once no time
    /// is left it ends without writing.
    /// </summary>
    private IEnumerator Refresh(float seconds)
    {
        while (true)
        {
            var l = left;
            if (l <= TimeSpan.Zero) yield break;
            Write(l);
            yield return new WaitForSecondsRealtime(seconds);
        }
    }
}

/// <summary>
/// A value and a signed change of it on two stacked sliders: the change drawn on the back slider in
/// <see cref="PositiveOffset"/> or <see cref="NegativeOffset"/>, with texts for the value and the change.
/// </summary>
public class SliderWithOffset : MonoBehaviour
{
    public float valueRange;
    public float offsetRange;
    public float value;
    public float Offset;
    public float maxValue, minValue;
    public Color PositiveOffset = new(0f, 1f, 0f, 1f);
    public Color NegativeOffset = new(1f, 0f, 0f, 1f);
    public Slider Front, Back;
    public UnityEvent<float> onValueChanged = new();
    public UnityEvent<Color> onColorChanged = new();
    public string ValueTextFormat = "{0}";
    public Text ValueText, OffsetText;

    public Color OffsetColor => Offset < 0f ? NegativeOffset : PositiveOffset;

    /// <summary>
    /// Reapplies the stored value with no change, so enabling clears Offset and, in play mode,
    /// raises both events.
    /// </summary>
    protected override void OnEnable() => SetValue(value, 0f, minValue, maxValue);

    /// <summary>
    /// Takes the bounds in either order: 100 and 0 become 0 to 100. The value is clamped, but
    /// Offset is stored as given. Redrawing comes before the events, so listeners find the sliders
    /// and fields already updated.
    /// </summary>
    public float SetValue(float newValue, float offset, float min, float max)
    {
        maxValue = Math.Max(min, max);
        minValue = Math.Min(min, max);
        Offset = offset;
        value = Mathf.Clamp(newValue, minValue, maxValue);
        float span = maxValue - minValue;
        valueRange = (value - minValue) / span;
        offsetRange = Offset / span;
        UpdateUI();
        if (Application.isPlaying)
        {
            onValueChanged.Invoke(value);
            onColorChanged.Invoke(OffsetColor);
        }
        return value;
    }

    public float SetValue(float newValue, float offset) => SetValue(newValue, offset, minValue, maxValue);

    /// <summary>
    /// The change is worked out from the old value before the full overload replaces it, and from
    /// newValue before clamping.
    /// </summary>
    public float SetValue(float newValue) => SetValue(newValue, newValue - value, minValue, maxValue);

    public void UpdateUI()
    {
        // With either slider missing the texts are left alone too, though SetValue still stores
        // the state and raises its events.
        if (Front == null || Back == null) return;
        var background = Front.transform.Find("Background");
        if (background != null) background.gameObject.SetActive(false);
        foreach (var s in new[] { Front, Back })
        {
            s.minValue = minValue;
            s.maxValue = maxValue;
        }
        var fill = Back.fillImage;
        if (fill != null) fill.color = OffsetColor;
        // The back slider takes the higher end, so the change shows as the strip between the two.
        // In a 0 to 100 range with value 60, an Offset of -20 puts Front at 40 and Back at 60; +20
        // puts Front at 60 and Back at 80.
        if (Offset < 0f)
        {
            Front.value = Mathf.Clamp(value + Offset, minValue, maxValue);
            Back.value = Mathf.Clamp(value, minValue, maxValue);
        }
        else
        {
            Back.value = Mathf.Clamp(value + Offset, minValue, maxValue);
            Front.value = Mathf.Clamp(value, minValue, maxValue);
        }
        if (ValueText != null) ValueText.text = string.Format(ValueTextFormat, value);
        if (OffsetText != null)
        {
            OffsetText.text = Offset != 0f ? Offset.ToString(CultureInfo.CurrentCulture) : "";
            OffsetText.color = OffsetColor;
        }
    }
}

/// <summary>Raises <see cref="onLongPress"/> once when the element has been held down for <see cref="durationThreshold"/> seconds of real time.</summary>
public class LongPressEventTrigger : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public float durationThreshold = 1f;
    public UnityEvent onLongPress = new();
    public bool isPointerDown;
    public bool longPressTriggered;
    public float timePressStarted;
    public int lastPtrDownIndex;

    public void OnPointerDown(PointerEventData eventData)
    {
        timePressStarted = Time.realtimeSinceStartup;
        isPointerDown = true;
        longPressTriggered = false;
        // Marks this press, so a wait left over from an earlier one finds a different number and
        // does nothing. With a 1 s threshold, pressing at 0, releasing at 0.5 and pressing again
        // at 0.6 fires at about 1.6, not 1.0.
        lastPtrDownIndex = Random.Range(int.MinValue, int.MaxValue);
        StartCoroutine(WaitUntilTimesUp(lastPtrDownIndex));
    }

    public void OnPointerUp(PointerEventData eventData) => isPointerDown = false;

    /// <summary>
    /// Leaving the element cancels the hold; moving back does not resume it, as only a new press
    /// sets the flag again.
    /// </summary>
    public void OnPointerExit(PointerEventData eventData) => isPointerDown = false;

    private IEnumerator WaitUntilTimesUp(int clickIndex)
    {
        yield return new WaitForSecondsRealtime(durationThreshold);
        // At least the threshold: a wait that ends exactly on time still counts.
        if (clickIndex == lastPtrDownIndex && isPointerDown && !longPressTriggered
            && Time.realtimeSinceStartup - timePressStarted >= durationThreshold)
        {
            longPressTriggered = true;
            onLongPress.Invoke();
        }
    }
}

/// <summary>The button behind which the debug console opens: switches the console's on-screen trigger off once per run and toggles it on each press.</summary>
public class ConsoleButton : MonoBehaviour
{
    /// <summary>
    /// Shared by all instances, so only the first button to start hides the trigger; later ones
    /// keep whatever state the user has toggled.
    /// </summary>
    private static bool firstOpen = true;

    static ConsoleButton() => Engine.ResetHooks += () => firstOpen = true;

    protected override void Start()
    {
        if (!firstOpen) return;
        DebugConsole.TriggerVisible = false;
        firstOpen = false;
    }

    public void OpenConsole()
    {
        DebugConsole.TriggerVisible = !DebugConsole.TriggerVisible;
        Debug.Log("OpenConsole " + (DebugConsole.TriggerVisible ? "True" : "False"));
    }
}
