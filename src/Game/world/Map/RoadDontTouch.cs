namespace Korvel;

/// <summary>Marks a trigger tagged "DontTouch" on a road piece; <see cref="collider"/> is its collider.</summary>
public class RoadDontTouch : MonoBehaviour
{
    public Component collider;
}
