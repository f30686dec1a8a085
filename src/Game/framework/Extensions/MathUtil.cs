namespace Korvel;

/// <summary>Number helpers behind the random picks and index wrapping.</summary>
public static class MathUtil
{
    /// <summary>A new array holding from, from + 1, …, to − 1.</summary>
    public static int[] Range(int from, int to)
    {
        var numbers = new int[to - from];
        for (int i = 0; i < numbers.Length; i++) numbers[i] = from + i;
        return numbers;
    }

    /// <summary>A random permutation of from … to − 1 (to − from − 1 draws).</summary>
    public static int[] MixedNumbers(int from, int to) => Range(from, to).Shuffle();

    public static int ClampZeroMax(int number) => number < 0 ? 0 : number;

    public static float ClampZeroMax(float number) => Mathf.Clamp(number, 0f, float.MaxValue);

    /// <summary>A modulo that lands in [0, mode) for a positive mode.</summary>
    public static float ModePositive(float number, float mode) => (number % mode + mode) % mode;

    /// <summary>A modulo that lands in [0, mode) for a positive mode; mode 0 returns the number.</summary>
    public static int ModePositive(int number, int mode)
    {
        if (mode == 0) return number;
        return (number % mode + mode) % mode;
    }
}
