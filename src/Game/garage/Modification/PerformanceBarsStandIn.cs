/*
 * Shows one bar per performance field, matched to Modification.PerformanceNames by index. Build
 * adds the component and creates the rows from top to bottom; UpdateSliders then writes levels
 * into the bars, so Build, or a filled Bars array, has to come first.
 */
namespace Korvel;

/// <summary>
/// STAND-IN for the garage's performance bars until they are merged with the shop: six plain bars that show each
/// field's upgrade level out of <see cref="MaxLevel"/>, with the cart's extra levels as the offset band. It says
/// nothing of the car's stock values; the garage's bars replace it.
/// </summary>
public class PerformanceBarsStandIn : MonoBehaviour, IPerformanceBars
{
    public const int MaxLevel = 5;

    public SliderWithOffset[] Bars = new SliderWithOffset[6];
    /// <summary>
    /// Static, so the notice is logged once for all instances until the reset hook clears it.
    /// </summary>
    private static bool s_told;

    static PerformanceBarsStandIn() => Engine.ResetHooks += () => s_told = false;

    public void UpdateSliders(VehicleInfo carInfo, Dictionary<string, int> upgrades, Dictionary<string, int> offsets)
    {
        if (!s_told)
        {
            s_told = true;
            Debug.Log("PerformanceBarsStandIn: the upgrade panel's bars show levels only until the garage's bars are merged");
        }
        // Stops at the shorter of the two arrays, so neither is read past its end.
        for (int i = 0; i < Bars.Length && i < Modification.PerformanceNames.Length; i++)
        {
            if (Bars[i] == null) continue;
            var key = "Performance." + Modification.PerformanceNames[i];
            // A missing table or key counts as 0. Level 2 with one more in the cart gives
            // SetValue(2, 1, 0, 5).
            int level = upgrades != null && upgrades.TryGetValue(key, out var l) ? l : 0;
            int extra = offsets != null && offsets.TryGetValue(key, out var o) ? o : 0;
            Bars[i].SetValue(level, extra, 0f, MaxLevel);
        }
    }

    public static PerformanceBarsStandIn Build(RectTransform parent)
    {
        var bars = parent.gameObject.AddComponent<PerformanceBarsStandIn>();
        var light = new Color(0.92f, 0.92f, 0.95f, 1f);
        for (int i = 0; i < bars.Bars.Length; i++)
        {
            // Anchors split the parent into sixths from the top: row 0 spans 1 to 0.833, row 5
            // spans 0.167 to 0. The divisor must match the length of Bars.
            float top = 1f - i / 6f, bottom = 1f - (i + 1) / 6f;
            var row = UIFactory.Rect(parent, Modification.PerformanceNames[i], new Vector2(0, bottom), new Vector2(1, top), new Vector2(16, 4), new Vector2(-16, -4));
            UIFactory.Text(UIFactory.Rect(row, "Name", Vector2.zero, new Vector2(0.3f, 1), Vector2.zero, Vector2.zero), Modification.PerformanceNames[i], 24,
                TextAnchor.MiddleLeft, light);
            var bar = UIFactory.Rect(row, "Bar", new Vector2(0.3f, 0.2f), new Vector2(1, 0.8f), Vector2.zero, Vector2.zero);
            var slider = bar.gameObject.AddComponent<SliderWithOffset>();
            slider.Back = UIFactory.Slider(UIFactory.Fill(bar, "Back"), 0, 1, 0);
            slider.Front = UIFactory.Slider(UIFactory.Fill(bar, "Front"), 0, 1, 0);
            // The bars only display, so dragging is turned off and the handles are hidden.
            slider.Back.interactable = slider.Front.interactable = false;
            foreach (var s in new[] { slider.Back, slider.Front })
                if (s.handleRect != null) s.handleRect.gameObject.SetActive(false);
            bars.Bars[i] = slider;
        }
        return bars;
    }
}
