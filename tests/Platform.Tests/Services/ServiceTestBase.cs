using NightCourier.Platform.Tests.Core;

namespace NightCourier.Platform.Tests.Services;

/// <summary>A fresh engine world and an empty data folder of its own.</summary>
public abstract class ServiceTestBase : EngineTestBase
{
    protected readonly string DataDir;

    protected ServiceTestBase()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "nc-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Application.SetDataPath(DataDir);
        DeviceLog.Sink = (m, e) => { if (e) lock (m_errors) m_errors.Add(m); };
    }

    private readonly List<string> m_errors = new();

    /// <summary>The error lines the services logged in this test.</summary>
    protected IReadOnlyList<string> Errors
    {
        get { lock (m_errors) return m_errors.ToArray(); }
    }

    public override void Dispose()
    {
        base.Dispose();
        DeviceLog.Sink = null;
        Application.SetDataPath(null);
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Runs frames until the condition holds; fails after a bounded number of frames.</summary>
    protected static void StepUntil(Func<bool> condition, int maxFrames = 20)
        => Assert.True(Engine.RunUntil(condition, maxFrames), "condition not reached within " + maxFrames + " frames");
}
