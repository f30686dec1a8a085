/*
 * Gives asset tests cleared Resources and Addressables state and records the log messages raised
 * while they run. The constructor resets and subscribes, tests query the record through Logged,
 * and Dispose unsubscribes and restores the content root before the engine's own clean-up.
 */
using NightCourier.Platform.Tests.Core;

namespace NightCourier.Platform.Tests.Assets;

/// <summary>A fresh world plus a log capture; forgets registered templates and the catalog afterwards.</summary>
public abstract class AssetTestBase : EngineTestBase
{
    protected readonly List<(string text, LogType type)> Logs = new();
    /// <summary>
    /// Read in a field initialiser, so it is taken before a derived constructor body can point
    /// ContentRoot elsewhere.
    /// </summary>
    private readonly string m_oldContentRoot = Resources.ContentRoot;

    protected AssetTestBase()
    {
        Resources.Clear();
        Addressables.ResetState();
        Debug.MessageReceivedThreaded += Capture;
    }

    private void Capture(string text, string trace, LogType type)
    {
        lock (Logs) Logs.Add((text, type));
    }

    protected bool Logged(LogType type, string part) => Logs.Any(l => l.type == type && l.text.Contains(part, StringComparison.Ordinal));

    /// <summary>A template "name" with a child "body" and a marker component.</summary>
    protected static void RegisterTemplate(string path, string name)
    {
        // Registers a factory, so the template objects are built when the factory is called and
        // not here.
        Resources.RegisterTemplate(path, () =>
        {
            var go = GameObject.CreateTemplate(name);
            var body = new GameObject("body");
            body.transform.SetParent(go.transform, false);
            go.AddComponent<Marker>();
            return go;
        });
    }

    public override void Dispose()
    {
        // The event is static; a handler left on it would keep recording messages from later
        // tests.
        Debug.MessageReceivedThreaded -= Capture;
        Resources.Clear();
        Resources.ContentRoot = m_oldContentRoot;
        base.Dispose();
    }
}

public sealed class Marker : MonoBehaviour
{
    public int Awakened;
    protected override void Awake() => Awakened++;
}
