namespace Quillmere.RecordServer.Views;

/// <summary>
/// The game's pages as a teacher knows them: each page file's title (its own heading), the chapters'
/// names, and the page each table activity is on. The one place these live on the server; a test keeps
/// them in step with the pages. Pure.
/// </summary>
public static class StoryPages
{
    private static readonly Dictionary<string, string> Titles = new(StringComparer.Ordinal)
    {
        ["index.html"] = "The title page",
        ["castle_arrival.html"] = "Castle Harrowmere, 1250",
        ["enter_city.html"] = "Tenochtitlan",
        ["graphic_novel1.html"] = "The Chronoquill",
        ["graphic_novel2.html"] = "London, 1843",
        ["graphic_novel3.html"] = "Found!",
        ["launch_canoe.html"] = "Down the Canals",
        ["launch_dungeon.html"] = "Into the Dungeon",
        ["launch_escape.html"] = "The Speaking Doors",
        ["launch_going_up.html"] = "The Time Tower",
        ["launch_robot.html"] = "Rebuilding Tock",
        ["lesson_castles.html"] = "Life in a Castle",
        ["lesson_city.html"] = "The City on the Lake",
        ["lesson_engines.html"] = "The Engine That Could Count",
        ["lesson_floating.html"] = "Why Boats Float",
        ["lesson_gravity.html"] = "What Goes Up",
        ["lesson_machines.html"] = "Gears and Simple Machines",
        ["lesson_numerals.html"] = "Roman Numerals",
        ["lesson_patterns.html"] = "Number Patterns",
        ["lesson_probability.html"] = "Taking Chances",
        ["lesson_timelines.html"] = "Reading a Timeline",
        ["level_up2.html"] = "Chapter 1 Complete",
        ["level_up3.html"] = "Chapter 2 Complete",
        ["level_up4.html"] = "Chapter 3 Complete",
        ["level_up5.html"] = "Chapter 5 Complete",
        ["prologue.html"] = "A Note on the Door",
        ["stone_rooms.html"] = "Locked In!",
        ["table_gears.html"] = "Workshop Table: Counting Turns",
        ["the_end.html"] = "The End",
        ["when_are_we_movie.html"] = "When Are We?",
        ["problems/problem1.html"] = "Years Apart",
        ["problems/problem2.html"] = "No Year Zero",
        ["problems/problem3.html"] = "The Gem Bag",
        ["problems/problem4.html"] = "The Carved Door",
        ["problems/problem5.html"] = "Gear Ratios",
        ["problems/problem6.html"] = "The Door Code",
        ["problems/problem7.html"] = "Reading the Map",
        ["problems/problem8.html"] = "Paddling Time",
    };

    private static readonly string[] Chapters = ["", "The Workshop", "The Castle", "The Clockwork City", "The Stone Rooms", "The Lake City"];

    private static readonly Dictionary<string, string> TablePages = new(StringComparer.Ordinal)
    {
        ["gear_turns"] = "table_gears.html",
    };

    public static IReadOnlyDictionary<string, string> PageTitles => Titles;

    public static IReadOnlyList<string> ChapterNames => Chapters;

    public static IReadOnlyDictionary<string, string> TableActivities => TablePages;

    /// <summary>The title of a page as a saved state names it ("problems/problem3.html"); null for a page the game does not have.</summary>
    public static string? Title(string? page)
    {
        if (page is null)
        {
            return null;
        }

        var file = page.Split('?', '#')[0].TrimStart('.', '/');
        return Titles.GetValueOrDefault(file);
    }

    /// <summary>"Chapter 2: The Castle", or "Chapter 9" for one the game does not name.</summary>
    public static string Chapter(int chapter) =>
        "Chapter " + chapter.ToString(System.Globalization.CultureInfo.InvariantCulture) +
        (chapter > 0 && chapter < Chapters.Length ? ": " + Chapters[chapter] : "");

    /// <summary>"Problem 2: No Year Zero", or "Problem 12" for one without a page.</summary>
    public static string Problem(string number) =>
        "Problem " + number + (Title("problems/problem" + number + ".html") is { } title ? ": " + title : "");

    /// <summary>The title of the page a table activity is on ("gear_turns"), else its name as sent.</summary>
    public static string Table(string table) =>
        TablePages.TryGetValue(table, out var page) && Title(page) is { } title ? title : table;
}
