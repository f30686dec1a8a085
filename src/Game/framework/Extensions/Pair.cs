namespace ShapeKit.Generic;

/// <summary>Two values of one type, kept together.</summary>
public struct Pair<T>
{
    public T first;
    public T second;

    public Pair(T first, T second)
    {
        this.first = first;
        this.second = second;
    }
}

public static class Helper
{
    /// <summary>Splits pairs into an array of their firsts and an array of their seconds, in order.</summary>
    public static void SplitPairArray<T>(Pair<T>[] vector3Pairs, out T[] outFirstVector3, out T[] outSecondVector3)
    {
        outFirstVector3 = new T[vector3Pairs.Length];
        outSecondVector3 = new T[vector3Pairs.Length];
        for (int i = 0; i < vector3Pairs.Length; i++)
        {
            outFirstVector3[i] = vector3Pairs[i].first;
            outSecondVector3[i] = vector3Pairs[i].second;
        }
    }
}
