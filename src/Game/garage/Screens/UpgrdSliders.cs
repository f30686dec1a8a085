using Korvel;

/// <summary>
/// The six performance bars of the garage and the car store (Engine, Brakes, MaxSpeed, Transmission, Nitro,
/// Steering): each shows the car's value on its physical range, with a second band for levels not yet bought.
/// </summary>
public class UpgrdSliders : MonoBehaviour, IPerformanceBars
{
    public const string PathPrefix = "Performance.";

    /// <summary>Layout holding the bars; not read.</summary>
    public RectTransform PerformanceRoot;

    /// <summary>One bar per performance field, in field order.</summary>
    public SliderWithOffset[] PerfromanceSliders = Array.Empty<SliderWithOffset>();

    /// <summary>
    /// Sets the bars for <paramref name="carInfo"/>: the stock position moved by the upgrade levels, and the
    /// offset band of the further levels; both keyed "Performance." + field name, a missing key meaning 0.
    /// </summary>
    public void UpdateSliders(VehicleInfo carInfo, IReadOnlyDictionary<string, int> upgrades, IReadOnlyDictionary<string, int> offsets)
    {
        if (carInfo == null) throw new ArgumentNullException(nameof(carInfo));
        for (int i = 0; i < PerfromanceSliders.Length && i < Modification.PerformanceNames.Length; i++)
        {
            var (value, offset, min, max) = Bar(carInfo, i, upgrades, offsets);
            var bar = PerfromanceSliders[i];
            if (bar != null) bar.SetValue(value, offset, min, max);
        }
    }

    /// <summary>
    /// The bars of the catalogue car <paramref name="carId"/>; a car with no catalogue entry logs an error and
    /// hides the bars. True when the bars are shown.
    /// </summary>
    public bool ShowCar(string carId, IReadOnlyDictionary<string, int> upgrades, IReadOnlyDictionary<string, int> offsets)
    {
        var list = CarList.Instance?.CarResourceList;
        VehicleInfo info = null;
        bool known = carId != null && list != null && list.TryGetValue(carId, out info) && info != null;
        gameObject.SetActive(known);
        if (!known)
        {
            Debug.LogError(GarageController.PreLog + "No performance data in the car list for " + carId);
            return false;
        }
        UpdateSliders(info, upgrades, offsets);
        return true;
    }

    /// <summary>Bar <paramref name="index"/>: (value, offset, min, max) on the field's physical range.</summary>
    public static (float Value, float Offset, float Min, float Max) Bar(VehicleInfo carInfo, int index,
        IReadOnlyDictionary<string, int> upgrades, IReadOnlyDictionary<string, int> offsets)
    {
        string key = PathPrefix + Modification.PerformanceNames[index];
        var row = VehicleInfo.StepMinMax[index];
        float step = row[0], min = row[1], max = row[2];
        float stock = carInfo.PerformanceValues != null && index < carInfo.PerformanceValues.Length ? carInfo.PerformanceValues[index] : 0f;
        float t = Mathf.Clamp01(stock + step * Level(upgrades, key));
        float tOffset = Mathf.Clamp01(step * Level(offsets, key));
        float value = min + (max - min) * t;
        float offsetValue = min + (max - min) * tOffset;
        return (value, offsetValue - min, min, max);
    }

    private static int Level(IReadOnlyDictionary<string, int> levels, string key)
        => levels != null && levels.TryGetValue(key, out int level) ? level : 0;

    /// <summary>The panel of six labelled bars under <paramref name="parent"/>.</summary>
    public static UpgrdSliders Build(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = UIFactory.Rect(parent, name, anchor, position, size);
        UIFactory.Image(rt, new Color(0.06f, 0.07f, 0.12f, 0.80f), false);
        var panel = rt.gameObject.AddComponent<UpgrdSliders>();
        var root = UIFactory.Fill(rt, "PerformanceRoot", 16f);
        var layout = root.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 6;
        layout.childForceExpandWidth = true;
        layout.childForceExpandHeight = true;
        layout.childControlWidth = true;
        layout.childControlHeight = true;
        panel.PerformanceRoot = root;
        var names = Modification.PerformanceNames;
        panel.PerfromanceSliders = new SliderWithOffset[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var line = UIFactory.Rect(root, names[i], new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(size.x - 32, 40));
            UIFactory.Text(UIFactory.Rect(line, "Label", Vector2.zero, new Vector2(0.38f, 1f), Vector2.zero, Vector2.zero), names[i], 24,
                TextAnchor.MiddleLeft, new Color(0.85f, 0.86f, 0.90f, 1f));
            var barRt = UIFactory.Rect(line, "Bar", new Vector2(0.40f, 0.25f), new Vector2(1f, 0.75f), Vector2.zero, Vector2.zero);
            var bar = barRt.gameObject.AddComponent<SliderWithOffset>();
            bar.Back = UIFactory.Slider(UIFactory.Fill(barRt, "Back"), 0, 1, 0);
            bar.Front = UIFactory.Slider(UIFactory.Fill(barRt, "Front"), 0, 1, 0);
            foreach (var s in new[] { bar.Back, bar.Front })
            {
                s.interactable = false;
                if (s.handleRect != null) s.handleRect.gameObject.SetActive(false);
            }
            panel.PerfromanceSliders[i] = bar;
        }
        return panel;
    }
}
