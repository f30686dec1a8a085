/*
 * Holds a list of path points, begun with one centre.
 */
namespace CityGenerate;

public class Path
{
    public List<Vector3> points = new();
    public bool isClosed;
    public bool autoSetControlPoints;

    public Path(Vector3 centre) => points.Add(centre);
}
