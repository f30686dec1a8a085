namespace ShapeKit.Generic;

/// <summary>Two values of one type, kept together (the left and right edge points of a road strip).</summary>
public struct Pair<T>
{
    public T first;
    public T second;

    public Pair(T first, T second)
    {
        this.first = first;
        this.second = second;
    }

    public T First
    {
        get => first;
        set => first = value;
    }

    public T Second
    {
        get => second;
        set => second = value;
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

    /// <summary>Sets the active flag of the object and of every object below it.</summary>
    public static void SetActiveRecursively(NightCourier.Platform.GameObject gameObject, bool active)
    {
        if (gameObject == null) return;
        gameObject.SetActive(active);
        foreach (NightCourier.Platform.Transform child in gameObject.transform) SetActiveRecursively(child.gameObject, active);
    }
}
