namespace WeaveRoads;

/// <summary>A road piece or a junction in the link graph read by culling and traffic.</summary>
public interface IRoadObject
{
    string name { get; }
    GameObject gameObject { get; }

    /// <summary>The pieces joined to this one.</summary>
    IRoadObject[] Linkeds { get; }
}
