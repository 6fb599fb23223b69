namespace Quillmere.Tests.Records;

/// <summary>
/// How a player gets from the title page to the first problem, as input: what to press on each page to
/// move on, and where the buttons are in the game's 1280x720 window (the page is drawn 5 px inside
/// the window's edge, so these are page pixels plus 5). Every run starts on the title page, which
/// opens on the name form (focused) or, once the story has begun, on "Continue" (focused).
/// </summary>
internal static class StoryRoad
{
    public const string Problem1 = "problems/problem1.html";

    /// <summary>The answer field of a problem page.</summary>
    public static readonly (int X, int Y) AnswerField = (277, 324);

    // "Next" at the foot of a comic page, which fits the window.
    private static readonly (int X, int Y) ComicNext = (1146, 642);

    // "Next" at the foot of the timeline lesson once it is scrolled to its end (End).
    private static readonly (int X, int Y) LessonNextAtEnd = (1128, 656);

    private static readonly string[] Pages = ["prologue.html", "graphic_novel1.html", "lesson_timelines.html", Problem1];

    /// <summary>How long a run waits for its first page, and for each page after it; times <c>patience</c>.</summary>
    public const double FirstPageSeconds = 8, NextPageSeconds = 3;

    /// <summary>
    /// The title page's way into the story for <paramref name="saved"/>: the name (typed when none is
    /// kept, else the kept one is in the field) and "Begin the adventure", or "Continue" to the saved page.
    /// </summary>
    public static InputScript Enter(this InputScript script, SavedGame saved, string name, double patience)
    {
        script.Wait(FirstPageSeconds * patience);
        if (saved.Page.Length > 0) return script.Key("Return");
        if (saved.PlayerName.Length == 0) script.Text(name);
        // Return sends the name; "Begin the adventure" then has the focus.
        return script.Key("Return").Wait(1.5 * patience).Key("Return");
    }

    /// <summary>From <paramref name="saved"/> on through the story to <paramref name="target"/>, a page at a time.</summary>
    public static InputScript MoveOnTo(this InputScript script, SavedGame saved, string target, double patience)
    {
        var from = Array.IndexOf(Pages, saved.Page.Length == 0 ? Pages[0] : saved.Page);
        var to = Array.IndexOf(Pages, target);
        Assert.True(from >= 0 && to >= 0, $"not on the road to the first problem: {saved.Page} to {target}");
        for (var i = from; i < to; i++)
        {
            script.Wait(NextPageSeconds * patience);
            if (Pages[i] == "lesson_timelines.html") script.Key("End").Wait(1.5 * patience).Tap(LessonNextAtEnd.X, LessonNextAtEnd.Y);
            else script.Tap(ComicNext.X, ComicNext.Y);
        }
        return script;
    }
}
