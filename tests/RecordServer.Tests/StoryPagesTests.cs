/*
 * Compares the names held by StoryPages with the game's own HTML pages and script, read as text
 * from the www folder. Both tests find that folder by walking up from the test binaries, so they
 * have to run somewhere below the folder that holds it. Regular expressions pick out the headings
 * and the chapter list, so a change to that markup or declaration needs a matching change in the
 * patterns.
 */
using System.Text.RegularExpressions;

using Quillmere.RecordServer.Views;

namespace Quillmere.RecordServer.Tests;

/// <summary>The server's titles of the game's pages follow the pages themselves.</summary>
public sealed partial class StoryPagesTests
{
    private static string Www()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            // Looking for the script itself keeps an unrelated www folder on the way up from being
            // taken.
            if (File.Exists(Path.Combine(dir.FullName, "www", "js", "quillmere.js")))
            {
                return Path.Combine(dir.FullName, "www");
            }
        }

        throw new DirectoryNotFoundException("www/ not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void EveryPageHasItsHeadingAsTitleAndEveryTitledPageExists()
    {
        var www = Www();
        // Keys use forward slashes so that they match the server's on Windows too. A page without
        // a heading maps to null: the loop skips it, but it still counts as an existing page
        // further down.
        var pages = Directory.GetFiles(www, "*.html", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(www, f).Replace('\\', '/'))
            .ToDictionary(f => f, f => PageTitle().Match(File.ReadAllText(Path.Combine(www, f))) is { Success: true } m
                ? System.Net.WebUtility.HtmlDecode(m.Groups[1].Value) : null);

        foreach (var (page, heading) in pages.Where(p => p.Value is not null))
        {
            // The page name is in both tuples so that a failure says which page differs.
            Assert.Equal((page, heading), (page, StoryPages.Title(page)));
        }

        Assert.All(StoryPages.PageTitles.Keys, page => Assert.Contains(page, pages.Keys));
        Assert.Equal("Problem 2: No Year Zero", StoryPages.Problem("2"));
        // Problem 12 has no title of its own here, so the number stands alone.
        Assert.Equal("Problem 12", StoryPages.Problem("12"));
    }

    [Fact]
    public void ChapterNamesAndTableActivitiesAreTheGames()
    {
        var www = Www();
        var script = File.ReadAllText(Path.Combine(www, "js", "quillmere.js"));
        var chapters = ChapterList().Match(script);
        Assert.True(chapters.Success, "quillmere.js names its chapters");
        Assert.Equal(Regex.Matches(chapters.Groups[1].Value, "\"([^\"]*)\"").Select(m => m.Groups[1].Value), StoryPages.ChapterNames);
        Assert.Equal("Chapter 2: The Castle", StoryPages.Chapter(2));

        foreach (var (table, page) in StoryPages.TableActivities)
        {
            Assert.Contains("table: \"" + table + "\"", File.ReadAllText(Path.Combine(www, page)));
        }
    }

    /// <summary>
    /// A heading with a tag inside it does not match, and its page then counts as untitled.
    /// </summary>
    [GeneratedRegex("<h1 class=\"page-title\">([^<]*)</h1>")]
    private static partial Regex PageTitle();

    [GeneratedRegex(@"var CHAPTERS = \[([^\]]*)\]")]
    private static partial Regex ChapterList();
}
