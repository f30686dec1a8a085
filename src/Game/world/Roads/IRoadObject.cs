namespace WeaveRoads;

/// <summary>A road piece or a junction in the link graph read by culling and traffic.</summary>
public interface IRoadObject
{
    string name { get; }
    GameObject gameObject { get; }

    /// <summary>The pieces joined to this one.</summary>
    IRoadObject[] Linkeds { get; }
}

/// <summary>The link lists both kinds of junction give from their entrances' connections.</summary>
public static class RoadLinks
{
    /// <summary>The road pieces among <paramref name="connections"/>, in entrance order; empty and other entrances left out.</summary>
    public static IRoadObject[] Of(GameObject[] connections)
    {
        var list = new List<IRoadObject>(connections.Length);
        foreach (var c in connections)
        {
            var r = c != null ? c.GetComponent<IRoadObject>() : null;
            if (r != null) list.Add(r);
        }
        return list.ToArray();
    }
}
