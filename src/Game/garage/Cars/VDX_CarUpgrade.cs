using NightCourier.Platform.Vehicles;

namespace Korvel;

/// <summary>
/// Turns a car's catalogue data and its six upgrade levels into values of its vehicle controller: engine and
/// brake torque, top speed, gears and shift delay, nitro, anti-roll and the steering and traction helpers.
/// </summary>
public class VDX_CarUpgrade : MonoBehaviour
{
    public const int PropertyCount = 6;
    public const float ShiftThreshold = 0.9f;

    public IntVariable[] Upgrds = new IntVariable[PropertyCount];
    public Dictionary<string, int> Upgrds2 = new();
    private VehicleInfo m_info;
    private VehicleController m_controller;
    private IntVariable m_zeroLevel;

    public VehicleInfo Info
    {
        get => m_info;
        set => m_info = value;
    }

    public VehicleController Controller => m_controller != null ? m_controller : m_controller = GetComponent<VehicleController>();

    protected override void Awake()
    {
        m_zeroLevel = IntVariable.CreateInstance(0);
        var id = CarNames.CatalogueId(gameObject.name);
        var list = CarList.Instance;
        if (list == null || !list.CarResourceList.TryGetValue(id, out var info) || info == null)
            throw new NullReferenceException("info null :" + id);
        ApplyVehicleInfo(info);
        Controller?.RememberDefaultBehaviour();
    }

    /// <summary>Takes new catalogue data and sets every property to level 0 on it.</summary>
    public void ApplyVehicleInfo(VehicleInfo info)
    {
        m_info = info;
        m_zeroLevel ??= IntVariable.CreateInstance(0);
        for (int i = 0; i < PropertyCount; i++) SetUpgrdItem(i, m_zeroLevel);
    }

    /// <summary>Applies the variable's level to property <paramref name="infoIndex"/> (0..5) and keeps the variable.</summary>
    public void SetUpgrdItem(int infoIndex, IntVariable value)
    {
        if (infoIndex < 0 || infoIndex >= PropertyCount) throw new ArgumentOutOfRangeException(nameof(infoIndex), infoIndex, "An upgrade index is 0 to 5.");
        Apply(infoIndex, value == null ? 0 : value.Value);
        if (infoIndex == 3 && Controller != null) Controller.shiftThreshold = ShiftThreshold;
        Upgrds[infoIndex] = value;
        AfterChange();
    }

    /// <summary>The variable last stored for the index; none before any.</summary>
    public IntVariable GetUpgrdItem(int index) => index >= 0 && index < PropertyCount ? Upgrds[index] : null;

    /// <summary>Applies a level to the property of a design path ("Engine" … "Steering"); other texts change no value.</summary>
    public void SetUpgrdItem(string path, int value)
    {
        int index = Array.IndexOf(Modification.PerformanceNames, path);
        if (index >= 0) Apply(index, value);
        if (path != null) Upgrds2[path] = value;
        AfterChange();
    }

    /// <summary>The level last set by path; 0 when never set.</summary>
    public int GetUpgrdItem(string path) => path != null && Upgrds2.TryGetValue(path, out var v) ? v : 0;

    /// <summary>The controller values of one property at one level.</summary>
    public readonly struct Values
    {
        public readonly float Value;
        public readonly int Gears;
        public readonly float Delay;
        public readonly float NitroAmount;
        public readonly float NitroConsumption;
        public readonly float SteerLinear, SteerAngular, Traction;

        public Values(float value, int gears = 0, float delay = 0f, float nitroAmount = 0f, float nitroConsumption = 0f,
            float steerLinear = 0f, float steerAngular = 0f, float traction = 0f)
        {
            Value = value;
            Gears = gears;
            Delay = delay;
            NitroAmount = nitroAmount;
            NitroConsumption = nitroConsumption;
            SteerLinear = steerLinear;
            SteerAngular = steerAngular;
            Traction = traction;
        }
    }

    /// <summary>What property <paramref name="index"/> of <paramref name="info"/> at <paramref name="level"/> writes into the controller.</summary>
    public static Values Compute(VehicleInfo info, int index, int level)
    {
        float t = info.Position(index, level);
        var row = VehicleInfo.StepMinMax[index];
        float lerp = Mathf.Lerp(row[1], row[2], t);
        switch (index)
        {
            case 3:
                return new Values(0f, gears: (int)Mathf.Lerp(5f, 7f, t), delay: row[2] - row[2] * t);
            case 4:
                return new Values(lerp, nitroAmount: level > 0 ? 100f : 0f, nitroConsumption: 100f - lerp);
            case 5:
                return new Values(lerp, steerLinear: Mathf.Lerp(0.25f, 0.9f, t), steerAngular: Mathf.Lerp(0.2f, 0.9f, t), traction: Mathf.Lerp(0.01f, 0.5f, t));
            default:
                return new Values(lerp);
        }
    }

    private void Apply(int index, int level)
    {
        var c = Controller;
        if (c == null || m_info == null) return;
        var v = Compute(m_info, index, level);
        switch (index)
        {
            case 0: c.maxEngineTorque = v.Value; break;
            case 1: c.brakeTorque = v.Value; break;
            case 2: c.topSpeed = v.Value; break;
            case 3:
                c.gearCount = v.Gears;
                c.shiftDelay = v.Delay;
                break;
            case 4:
                // Level 0 is a car without nitro: an empty tank that never refills.
                c.hasNitro = v.NitroAmount > 0f;
                c.nitroAmount = v.NitroAmount;
                c.nitroConsumption = v.NitroConsumption;
                break;
            case 5:
                c.antiRollFront = v.Value;
                c.antiRollRear = v.Value;
                c.antiRollVertical = v.Value / 10f;
                c.steerAssistLinear = v.SteerLinear;
                c.steerAssistAngular = v.SteerAngular;
                c.tractionAssist = v.Traction;
                break;
        }
    }

    private void AfterChange()
    {
        var c = Controller;
        if (c == null) return;
        c.autoRebuildCurves = false;
        c.RebuildTorqueCurve(true);
    }
}

/// <summary>Car object names and catalogue ids.</summary>
public static class CarNames
{
    public const string CloneSuffix = "(Clone)";

    /// <summary>The catalogue id of a car object: its name without the engine's clone suffix.</summary>
    public static string CatalogueId(string objectName) => (objectName ?? "").Replace(CloneSuffix, "").Trim();
}
