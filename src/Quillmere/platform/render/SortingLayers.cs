namespace Quillmere.Platform.Render;

/// <summary>
/// Names for sprite sorting layers, so scene data can say "First Floor" rather than a number. A name
/// keeps its number for the process: renderers compare the numbers. <see cref="Define"/> gives a name
/// the number its scene wants (below <see cref="FirstUndefined"/>); a name first met elsewhere gets the
/// next number from <see cref="FirstUndefined"/> up, in order of first use, so it draws above every
/// defined layer and never takes a defined number. "Default" is 0. Any thread.
/// </summary>
public static class SortingLayers
{
    public const string Default = "Default";

    /// <summary>Where the numbers of names that were never defined begin.</summary>
    public const int FirstUndefined = 1000;

    private static readonly Dictionary<string, int> Ids = new() { [Default] = 0 };
    private static readonly object Gate = new();

    /// <summary>
    /// Gives <paramref name="name"/> the layer number <paramref name="id"/> and returns the name's number:
    /// a name that already has one keeps it. Two names cannot share a number.
    /// </summary>
    public static int Define(string name, int id)
    {
        if (id >= FirstUndefined) throw new ArgumentOutOfRangeException(nameof(id), $"Defined layers are numbered below {FirstUndefined}.");
        lock (Gate)
        {
            if (Ids.TryGetValue(name, out var existing)) return existing;
            foreach (var (other, value) in Ids)
                if (value == id) throw new ArgumentException($"Sorting layer {id} is \"{other}\" already.", nameof(id));
            Ids[name] = id;
            return id;
        }
    }

    /// <summary>The layer number of <paramref name="name"/>, made on first use when it was never defined.</summary>
    public static int IdOf(string name)
    {
        lock (Gate)
        {
            if (Ids.TryGetValue(name, out var id)) return id;
            id = Math.Max(FirstUndefined, Ids.Values.Max() + 1);
            Ids[name] = id;
            return id;
        }
    }

    /// <summary>The name of a layer number, or the number as text when no name has it.</summary>
    public static string NameOf(int id)
    {
        lock (Gate)
        {
            foreach (var (name, value) in Ids)
                if (value == id) return name;
            return id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
