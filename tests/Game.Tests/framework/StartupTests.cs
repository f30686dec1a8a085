using Korvel;

namespace NightCourier.Game.Tests.Framework;

public static class StartupProbe
{
    public static readonly List<string> Ran = new();

    [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.BeforeSceneLoad)]
    private static void Zeta() => Ran.Add("Zeta");

    [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.BeforeSceneLoad)]
    private static void Alpha() => Ran.Add("Alpha");

    [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.BeforeSceneLoad)]
    private static void Broken() => throw new InvalidOperationException("broken start-up");
}

public class StartupTests : FrameworkTestBase
{
    [Fact]
    public void Start_up_methods_run_once_in_a_stable_order_and_failures_are_logged()
    {
        RuntimeInitializer.Reset();
        StartupProbe.Ran.Clear();
        var asm = typeof(StartupProbe).Assembly;
        RuntimeInitializer.RunAll(RuntimeInitializeLoadType.BeforeSceneLoad, asm);
        RuntimeInitializer.RunAll(RuntimeInitializeLoadType.BeforeSceneLoad, asm);
        Assert.Equal(new[] { "Alpha", "Zeta" }, StartupProbe.Ran);
        Assert.Equal(1, Count(LogType.Exception, "broken start-up"));
        RuntimeInitializer.Reset();
    }

    [Fact]
    public void Notra_hooks_in_after_the_first_scene()
    {
        var methods = RuntimeInitializer.Find(RuntimeInitializeLoadType.AfterSceneLoad, new[] { typeof(Notra).Assembly });
        Assert.Contains(methods, m => m.DeclaringType == typeof(Notra) && m.Name == nameof(Notra.Inject));
    }
}
