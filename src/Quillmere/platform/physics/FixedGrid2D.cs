namespace Quillmere.Platform.Physics;

/// <summary>
/// Broad phase for colliders that do not move with a body: a uniform grid of cells keyed by cell
/// coordinates. A collider is re-filed only when the cells it covers change, so still scenery costs
/// nothing to keep. Colliders that would cover very many cells go to a list that every query scans.
/// </summary>
internal sealed class FixedGrid2D
{
    private const int MaxCellsPerCollider = 1024;

    private readonly Dictionary<long, List<Collider2D>> cells = new();
    private readonly List<Collider2D> oversized = new();
    private readonly Stack<List<Collider2D>> spareLists = new();
    private float cellSize = 2f;
    private float inverse = 0.5f;
    private int sizedFor;

    public int Count { get; private set; }

    /// <summary>Whether the number of colliders has drifted far from the one the cell size was picked for.</summary>
    public bool NeedsResizeFor(int n) => n > 0 && (sizedFor == 0 || n > sizedFor * 2 || (sizedFor > 32 && n < sizedFor / 4));

    /// <summary>Empties the grid and picks a cell size from the median collider extent.</summary>
    public void Resize(List<Collider2D> members)
    {
        foreach (var list in cells.Values)
        {
            list.Clear();
            spareLists.Push(list);
        }
        cells.Clear();
        oversized.Clear();
        Count = 0;
        foreach (var c in members) c.InGrid = false;
        if (members.Count > 0)
        {
            var extents = new float[members.Count];
            for (var i = 0; i < members.Count; i++)
                extents[i] = Math.Max(members[i].Shape.MaxX - members[i].Shape.MinX, members[i].Shape.MaxY - members[i].Shape.MinY);
            Array.Sort(extents);
            cellSize = Math.Clamp(extents[extents.Length / 2] * 2f, 0.25f, 256f);
            inverse = 1f / cellSize;
        }
        sizedFor = Math.Max(members.Count, 1);
        foreach (var c in members) Insert(c);
    }

    public void Insert(Collider2D c)
    {
        Range(c.Shape.MinX, c.Shape.MinY, c.Shape.MaxX, c.Shape.MaxY, out var x0, out var y0, out var x1, out var y1);
        c.CellX0 = x0;
        c.CellY0 = y0;
        c.CellX1 = x1;
        c.CellY1 = y1;
        c.InGrid = true;
        Count++;
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > MaxCellsPerCollider)
        {
            c.Oversized = true;
            oversized.Add(c);
            return;
        }
        c.Oversized = false;
        for (var x = x0; x <= x1; x++)
            for (var y = y0; y <= y1; y++)
            {
                var key = Key(x, y);
                if (!cells.TryGetValue(key, out var list))
                {
                    list = spareLists.Count > 0 ? spareLists.Pop() : new List<Collider2D>(4);
                    cells[key] = list;
                }
                list.Add(c);
            }
    }

    public void Remove(Collider2D c)
    {
        if (!c.InGrid) return;
        c.InGrid = false;
        Count--;
        if (c.Oversized)
        {
            oversized.Remove(c);
            return;
        }
        for (var x = c.CellX0; x <= c.CellX1; x++)
            for (var y = c.CellY0; y <= c.CellY1; y++)
            {
                var key = Key(x, y);
                if (!cells.TryGetValue(key, out var list)) continue;
                list.Remove(c);
                if (list.Count == 0)
                {
                    cells.Remove(key);
                    spareLists.Push(list);
                }
            }
    }

    /// <summary>Re-files a collider whose shape changed, if it now covers other cells.</summary>
    public void Update(Collider2D c)
    {
        Range(c.Shape.MinX, c.Shape.MinY, c.Shape.MaxX, c.Shape.MaxY, out var x0, out var y0, out var x1, out var y1);
        if (x0 == c.CellX0 && y0 == c.CellY0 && x1 == c.CellX1 && y1 == c.CellY1) return;
        Remove(c);
        Insert(c);
    }

    /// <summary>Adds every filed collider whose cells meet the box to <paramref name="results"/>, once each.</summary>
    public void Query(float minX, float minY, float maxX, float maxY, int stamp, List<Collider2D> results, List<Collider2D> all)
    {
        Range(minX, minY, maxX, maxY, out var x0, out var y0, out var x1, out var y1);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > Math.Max(Count, 16))
        {
            // Cheaper to look at everything than to walk that many cells.
            foreach (var c in all)
                if (c.InGrid && c.QueryStamp != stamp)
                {
                    c.QueryStamp = stamp;
                    results.Add(c);
                }
            return;
        }
        for (var x = x0; x <= x1; x++)
            for (var y = y0; y <= y1; y++)
            {
                if (!cells.TryGetValue(Key(x, y), out var list)) continue;
                foreach (var c in list)
                {
                    if (c.QueryStamp == stamp) continue;
                    c.QueryStamp = stamp;
                    results.Add(c);
                }
            }
        foreach (var c in oversized)
        {
            if (c.QueryStamp == stamp) continue;
            c.QueryStamp = stamp;
            results.Add(c);
        }
    }

    private void Range(float minX, float minY, float maxX, float maxY, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Cell(minX);
        y0 = Cell(minY);
        x1 = Cell(maxX);
        y1 = Cell(maxY);
    }

    private int Cell(float v)
    {
        var f = MathF.Floor(v * inverse);
        if (float.IsNaN(f)) return 0;
        return (int)Math.Clamp(f, -1e9f, 1e9f);
    }

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;
}
