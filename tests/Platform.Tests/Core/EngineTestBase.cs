namespace NightCourier.Platform.Tests.Core;

/// <summary>Gives every test a fresh engine world on a manual clock at 60 frames a second.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected readonly ManualClock Clock = new(1.0 / 60.0);

    protected EngineTestBase()
    {
        Engine.Reset(Clock);
        SceneRegistry.Clear();
    }

    public virtual void Dispose()
    {
        Engine.Reset();
        SceneRegistry.Clear();
    }
}

/// <summary>Writes every lifecycle moment it sees into a shared journal.</summary>
public sealed class Recorder : MonoBehaviour
{
    public static readonly List<string> Journal = new();
    public string Label = "r";

    private void Note(string moment) => Journal.Add(Label + ":" + moment);

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
