namespace Quillmere.Platform.Render;

/// <summary>
/// Names for sprite sorting layers, so scene data can say "First Floor" rather than a number. A name
/// is given a number once, in order of first use from 1 up ("Default" is 0), and keeps it for the
/// process: renderers compare the numbers, so layers named earlier draw first unless given a number
/// with <see cref="Define"/>. Any thread.
/// </summary>
public static class SortingLayers
{
    public const string Default = "Default";

    private static readonly Dictionary<string, int> Ids = new() { [Default] = 0 };
    private static readonly object Gate = new();

    /// <summary>Gives <paramref name="name"/> the layer number <paramref name="id"/>; a name already given another number keeps it.</summary>
    public static int Define(string name, int id)
    {
        lock (Gate)
        {
            if (Ids.TryGetValue(name, out var existing)) return existing;
            Ids[name] = id;
            return id;
        }
    }

    /// <summary>The layer number of <paramref name="name"/>, made on first use (one above the highest so far).</summary>
    public static int IdOf(string name)
    {
        lock (Gate)
        {
            if (Ids.TryGetValue(name, out var id)) return id;
            id = Ids.Values.Max() + 1;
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
