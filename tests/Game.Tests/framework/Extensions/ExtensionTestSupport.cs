namespace NightCourier.Game.Tests.Framework.Extensions;

/// <summary>A fresh engine world on a manual clock at 60 frames a second.</summary>
public abstract class ExtensionsEngineTest : IDisposable
{
    protected readonly ManualClock Clock = new(1.0 / 60.0);

    protected ExtensionsEngineTest() => Engine.Reset(Clock);

    public virtual void Dispose() => Engine.Reset();
}

/// <summary>Counts how many numbers an operation takes from the shared generator.</summary>
public static class Draws
{
    public static int CountedBy(Action operation, int seed = 1234)
    {
        Random.InitState(seed);
        operation();
        var after = Random.state;
        Random.InitState(seed);
        for (int k = 0; k <= 1000; k++)
        {
            if (Random.state.Equals(after)) return k;
            _ = Random.value;
        }
        throw new InvalidOperationException("more than 1000 draws");
    }
}

public sealed class RoutineHost : MonoBehaviour { }
