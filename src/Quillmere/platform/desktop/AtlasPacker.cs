namespace Quillmere.Platform.Desktop;

/// <summary>
/// Places rectangles on one square atlas page in shelves (rows of similar height, filled left to right)
/// and takes freed places back for later rectangles that fit them, so textures that come and go in the
/// same sizes do not use the page up. Pure bookkeeping, no GPU; used on the main thread.
/// </summary>
internal sealed class AtlasPacker
{
    private readonly List<Shelf> shelves = new();
    private readonly List<AtlasSlot> free = new();
    private int nextShelfY;

    public AtlasPacker(int size)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size));
        Size = size;
    }

    public int Size { get; }

    /// <summary>Places currently handed out.</summary>
    public int Live { get; private set; }

    /// <summary>Finds room for a <paramref name="width"/> x <paramref name="height"/> rectangle, or returns false when the page is full.</summary>
    public bool TryPlace(int width, int height, out AtlasSlot slot)
    {
        slot = default;
        if (width <= 0 || height <= 0 || width > Size || height > Size) return false;
        // A freed place is reused when it is not much larger than needed (best fit by area).
        var best = -1;
        for (var i = 0; i < free.Count; i++)
        {
            var f = free[i];
            if (f.Width < width || f.Height < height || f.Height > height * 2 || f.Width > width * 2) continue;
            if (best < 0 || f.Width * f.Height < free[best].Width * free[best].Height) best = i;
        }
        if (best >= 0)
        {
            slot = free[best];
            free.RemoveAt(best);
            Live++;
            return true;
        }
        foreach (var shelf in shelves)
        {
            // Shelves take rectangles from their height down to two thirds of it, to keep waste low.
            if (height > shelf.Height || height * 3 < shelf.Height * 2 || shelf.UsedX + width > Size) continue;
            slot = new AtlasSlot(shelf.UsedX, shelf.Y, width, shelf.Height);
            shelf.UsedX += width;
            Live++;
            return true;
        }
        if (nextShelfY + height > Size) return false;
        var added = new Shelf { Y = nextShelfY, Height = height, UsedX = width };
        shelves.Add(added);
        nextShelfY += height;
        slot = new AtlasSlot(0, added.Y, width, height);
        Live++;
        return true;
    }

    /// <summary>Gives back a place from <see cref="TryPlace"/>; each place is freed at most once.</summary>
    public void Free(AtlasSlot slot)
    {
        free.Add(slot);
        Live--;
        if (Live != 0) return;
        // An empty page starts over, so its whole area is available again.
        free.Clear();
        shelves.Clear();
        nextShelfY = 0;
    }

    private sealed class Shelf
    {
        public int Y;
        public int Height;
        public int UsedX;
    }
}
