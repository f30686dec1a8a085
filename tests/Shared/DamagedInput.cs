using System.Text;

namespace NightCourier.Tests;

/// <summary>The kinds of damage a store's file or record is tried with.</summary>
public enum Damage
{
    Truncated,
    RandomBytes,
    WrongShape,
    WrongValueType,
    Huge,
}

/// <summary>Damaged contents made the same way every run.</summary>
internal static class DamagedInput
{
    public const int HugeSize = 50 * 1024 * 1024;

    /// <summary>The first half of a good text.</summary>
    public static string Truncate(string good) => good.Substring(0, good.Length / 2);

    /// <summary>Bytes from a fixed seed, so a failure can be repeated.</summary>
    public static byte[] RandomBytes(int count = 4096, int seed = 33)
    {
        var bytes = new byte[count];
        new System.Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A 50 MB text that opens like JSON and never closes.</summary>
    public static byte[] Huge()
    {
        var bytes = new byte[HugeSize];
        Array.Fill(bytes, (byte)'a');
        var head = Encoding.ASCII.GetBytes("{\"strings\": {\"pad\": \"");
        head.CopyTo(bytes, 0);
        return bytes;
    }
}
