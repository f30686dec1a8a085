namespace Korvel;

/// <summary>Game-wide events without arguments.</summary>
public static class E
{
    /// <summary>Raised when the player has won a race.</summary>
    public static event Action PlayerWon;

    /// <summary>Raised when the player has lost a race.</summary>
    public static event Action PlayerLost;

    public static void RaisePlayerWon() => PlayerWon?.Invoke();

    public static void RaisePlayerLost() => PlayerLost?.Invoke();

    static E()
    {
        Engine.ResetHooks += () => { PlayerWon = null; PlayerLost = null; };
    }
}
