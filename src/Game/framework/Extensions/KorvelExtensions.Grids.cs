namespace Korvel;

/// <summary>Walks over jagged grids (rows of any length) and rectangular grids.</summary>
public static partial class KorvelExtensions
{
    /// <summary>The following cell in row order; after the last cell, (0, 0).</summary>
    public static Vector2Int Next<T>(this T[][] lst, Vector2Int coord)
    {
        int rowLength = lst[coord.x].Length;
        if (coord.y != rowLength - 1) return coord.AddY(1);
        if (coord.x == lst.Length - 1) return Vector2Int.zero;
        return new Vector2Int(coord.x + 1, 0);
    }

    public static Vector2Int Next<T>(this T[][] lst, Vector2 coord) => lst.Next(Vectors.ToInt(coord));
    public static Vector2Int Next<T>(this T[][] lst, int x, int y) => lst.Next(new Vector2Int(x, y));
    public static Vector2Int Next<T>(this T[][] lst, float x, float y) => lst.Next(new Vector2Int((int)x, (int)y));

    /// <summary>The preceding cell in row order; before (0, 0), the last cell of the last row.</summary>
    public static Vector2Int Prev<T>(this T[][] lst, Vector2Int coord)
    {
        if (coord.y != 0) return coord.AddY(-1);
        if (coord.x != 0) return new Vector2Int(coord.x - 1, lst[coord.x - 1].Length - 1);
        int lastRow = lst.Length - 1;
        return new Vector2Int(lastRow, lst[lastRow].Length - 1);
    }

    public static Vector2Int Prev<T>(this T[][] lst, Vector2 coord) => lst.Prev(Vectors.ToInt(coord));
    public static Vector2Int Prev<T>(this T[][] lst, int x, int y) => lst.Prev(new Vector2Int(x, y));
    public static Vector2Int Prev<T>(this T[][] lst, float x, float y) => lst.Prev(new Vector2Int((int)x, (int)y));

    /// <summary>The cell at (row x, index y); a missing row or index gives the default.</summary>
    public static T TryGetValue<T>(this T[][] lst, Vector2Int coord)
    {
        var row = lst.TryGet(coord.x, false);
        return row == null ? default : row.TryGet(coord.y, false);
    }

    public static T TryGetValue<T>(this T[][] lst, Vector2 coord) => lst.TryGetValue(Vectors.ToInt(coord));

    /// <summary>The up to 4 edge neighbours of [x, y], read when enumerated.</summary>
    public static IEnumerable<T> Neighbours4Side<T>(this T[,] array2d, int x, int y)
    {
        int sizeX = array2d.GetLength(0), sizeY = array2d.GetLength(1);
        for (int dx = -1; dx <= 1; dx++)
        {
            if (x + dx < 0 || x + dx >= sizeX) continue;
            for (int dy = -1; dy <= 1; dy++)
            {
                if (y + dy < 0 || y + dy >= sizeY) continue;
                if ((dx == 0) != (dy == 0)) yield return array2d[x + dx, y + dy];
            }
        }
    }

    /// <summary>The up to 8 edge and corner neighbours of [x, y], read when enumerated.</summary>
    public static IEnumerable<T> Neighbours8Side<T>(this T[,] array2d, int x, int y)
    {
        int sizeX = array2d.GetLength(0), sizeY = array2d.GetLength(1);
        for (int dx = -1; dx <= 1; dx++)
        {
            if (x + dx < 0 || x + dx >= sizeX) continue;
            for (int dy = -1; dy <= 1; dy++)
            {
                if (y + dy < 0 || y + dy >= sizeY) continue;
                if (dx != 0 || dy != 0) yield return array2d[x + dx, y + dy];
            }
        }
    }
}
