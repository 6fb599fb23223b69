/*
 * Compares the files under www/ with each other and with the running app, reading them as text
 * through ContentRoot and picking values out with regular expressions. Block cuts a literal out of
 * the shared script, Matches lists the captured values, and Resolve turns a page's reference into
 * a path below www/. The function test also starts a host, through RegisteredPageFunctions, to
 * learn which names the app accepts, and the sound test asks PageSounds for its clips.
 * EngineCollection puts the class in a shared xUnit collection, so its tests do not run in
 * parallel with others of that collection.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

using Quillmere.Host;
using Quillmere.Scenes;

namespace Quillmere.Tests.Content;

/// <summary>
/// Checks on the files of www/ as they are packed with the app: references, the story list, the
/// page functions the pages may post and the sound catalogue.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed partial class ContentFilesTests
{
    /// <summary>The page functions the game manager registers when the web view scene starts.</summary>
    private static HashSet<string> RegisteredPageFunctions()
    {
        // The names are copied into a new set before the using disposes the host, so the result
        // does not change with the static dictionaries afterwards. A name present in both
        // dictionaries counts once.
        using var host = new Quillmere.Tests.Host.HostFixture();
        host.Engine.Scenes.LoadNow("WebView");
        host.Frames(1);
        return WebViewVantri.ostraFunctions.Keys.Concat(WebViewVantri.ostraFunctionsWithArgs.Keys).ToHashSet();
    }

    // Each mini-game and the page the app shows when it ends.
    private static readonly Dictionary<string, string> GameReturns = new()
    {
        ["BouncingUpThroughTime"] = "when_are_we_movie.html",
        ["RandomDungeon"] = "problems/problem4.html",
        ["RobotGame"] = "level_up4.html",
        ["EscapeRoom"] = "enter_city.html",
        ["ShipGame"] = "graphic_novel3.html",
    };

    /// <summary>
    /// Read once, when the class's static fields are initialised, and shared by Block and the games
    /// check.
    /// </summary>
    private static readonly string Script = ContentRoot.Read("js/quillmere.js");

    [Fact]
    public void EveryPageRefersOnlyToFilesInsideWwwThatExist()
    {
        // Faults are gathered across the pages and asserted at the end, so one run reports them
        // together instead of stopping at the first.
        var faults = new List<string>();
        foreach (var page in ContentRoot.Pages())
        {
            var html = ContentRoot.Read(page);
            foreach (Match tag in Tag().Matches(html))
            {
                foreach (Match attr in Attribute().Matches(tag.Value))
                {
                    var name = attr.Groups[1].Value;
                    // Decoded first because the file holds HTML text: an address written with
                    // &amp; has to be compared as a plain &.
                    var value = System.Net.WebUtility.HtmlDecode(attr.Groups[2].Value);
                    if (value.StartsWith("http:", StringComparison.Ordinal) || value.StartsWith("https:", StringComparison.Ordinal) || value.StartsWith("//", StringComparison.Ordinal))
                    {
                        // Only "learn more" links may leave the app, and only to the system browser.
                        if (name != "href" || !tag.Value.Contains("data-external", StringComparison.Ordinal) || !value.StartsWith("https://", StringComparison.Ordinal))
                        {
                            faults.Add($"{page}: network reference {name}=\"{value}\"");
                        }
                        continue;
                    }
                    // data-next and the video's return page are named from www/, like the app names pages.
                    var relativeToPage = name is "href" or "src";
                    // From problems/problem4.html, href="../index.html" and data-next="index.html"
                    // both resolve to index.html: the first starts at the page's folder, the
                    // second at www/.
                    if (Resolve(page, value, relativeToPage) is not { } target)
                    {
                        faults.Add($"{page}: {name}=\"{value}\" leaves www/");
                    }
                    else if (!File.Exists(Path.Combine(ContentRoot.Path, target)))
                    {
                        faults.Add($"{page}: {name}=\"{value}\" is missing");
                    }
                }
            }
        }
        var css = ContentRoot.Read("css/quillmere.css");
        // A url( of whatever kind counts as loading something, so even an embedded data image in
        // the stylesheet fails here.
        if (css.Contains("@import", StringComparison.Ordinal) || CssUrl().IsMatch(css))
        {
            faults.Add("the stylesheet loads something");
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void StoryListNamesEveryPageOnceAndEachPageNamesItself()
    {
        // The list keeps the script's order and its duplicates, which the next two assertions
        // depend on.
        var listed = Matches(Block("var PAGES = ["), "page: \"([^\"]+)\"");
        Assert.Equal(listed.Distinct().Count(), listed.Count);
        Assert.Equal("index.html", listed[0]);
        // Pages() is sorted ordinally, so the list is sorted the same way. Apart from index.html
        // coming first, the story order itself is not checked.
        Assert.Equal(ContentRoot.Pages(), listed.Order(StringComparer.Ordinal));
        Assert.True(listed.Count >= 30, $"only {listed.Count} pages");
        Assert.All(ContentRoot.Pages(), page =>
            Assert.Contains($"data-page=\"{page}\"", ContentRoot.Read(page), StringComparison.Ordinal));
    }

    [Fact]
    public void PagesPostOnlyAppFunctionsAndOnlyThroughTheSharedScript()
    {
        var functions = Matches(Block("var FUNCTIONS = {"), ":\\s*\"([A-Za-z]+)\"");
        Assert.NotEmpty(functions);
        var registered = RegisteredPageFunctions();
        // The game manager's fourteen, and the host's copy of the pages' storage.
        Assert.Equal(15, registered.Count);
        // Checked in one direction: the app may register functions that the script does not name.
        Assert.All(functions, f => Assert.Contains(f, registered));

        // Maps the script's own key for a function to the name it posts. The GAMES entries refer
        // to the key, so they need this step before they can be compared with GameReturns. A key
        // listed twice makes ToDictionary throw.
        var aliases = Regex.Matches(Block("var FUNCTIONS = {"), "(\\w+):\\s*\"(\\w+)\"").ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);
        var games = Regex.Matches(Script, "GAMES\\[FUNCTIONS\\.(\\w+)\\] = \\{[^}]*returns: \"([^\"]+)\"")
            .ToDictionary(m => aliases[m.Groups[1].Value], m => m.Groups[2].Value);
        // Both sides are sorted by key because a dictionary promises no enumeration order.
        Assert.Equal(GameReturns.OrderBy(p => p.Key), games.OrderBy(p => p.Key));

        var launched = new List<string>();
        foreach (var page in ContentRoot.Pages())
        {
            var html = ContentRoot.Read(page);
            Assert.DoesNotContain("postMessage", html, StringComparison.Ordinal);
            Assert.DoesNotContain("gamestate--", html, StringComparison.Ordinal);
            launched.AddRange(Matches(html, "data-game=\"([^\"]+)\""));
        }
        // Launches are kept in a list, not a set, so a game offered by two data-game attributes
        // fails just as a game offered by none does.
        Assert.Equal(GameReturns.Keys.Order(), launched.Order());
        Assert.DoesNotContain("postMessage", ContentRoot.Read("js/art.js"), StringComparison.Ordinal);
    }

    [Fact]
    public void SoundCatalogueListsExactlyTheClipsThePagesAskFor()
    {
        var catalogue = JsonSerializer.Deserialize<string[]>(ContentRoot.Read("sounds.json"))!;
        Assert.Equal(catalogue.Distinct().Count(), catalogue.Length);
        Assert.All(catalogue, c => Assert.Matches("^[a-z0-9_]+$", c));

        var used = Matches(Block("var SOUNDS = {"), ":\\s*\"([a-z0-9_]+)\"").ToHashSet();
        foreach (var page in ContentRoot.Pages())
        {
            // Covers data-sound and data-arrive-sound. An empty value is captured too and then
            // fails the comparison, since catalogue names need at least one character.
            used.UnionWith(Matches(ContentRoot.Read(page), "data-(?:arrive-)?sound=\"([^\"]*)\""));
        }
        // Equality works both ways: a sound asked for but not listed fails, and so does one listed
        // that nothing asks for.
        Assert.Equal(used.Order(), catalogue.Order());
        Assert.Equal(catalogue.Order(), PageSounds.Catalogue().clips.Select(c => c.Name).Order());
    }

    [Fact]
    public void ProblemPagesAreNumberedByFileAndStartLocked()
    {
        var problems = ContentRoot.Pages().Where(p => p.StartsWith("problems/", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count >= 8, $"only {problems.Count} problem pages");
        Assert.Contains("problems/problem4.html", problems);
        foreach (var page in problems)
        {
            var html = ContentRoot.Read(page);
            // For problems/problem4.html this gives 4, and the page must then contain
            // QM.problem({"number": "4" with exactly that spacing.
            var number = Regex.Match(page, "problem(\\d+)\\.html").Groups[1].Value;
            Assert.Contains($"QM.problem({{\"number\": \"{number}\"", html, StringComparison.Ordinal);
            // Both attributes must sit in the same tag, with data-next written before
            // aria-disabled.
            Assert.Matches("<a [^>]*data-next=\"[^\"]+\"[^>]*aria-disabled=\"true\"", html);
            Assert.Contains("class=\"button secondary hint-button\"", html, StringComparison.Ordinal);
        }
    }

    // Resolves a reference to a path below www/, or null when it points outside.
    private static string? Resolve(string page, string value, bool relativeToPage)
    {
        // The fragment goes first and then the query, so a.html?x=1#y becomes a.html. Escapes are
        // decoded only later, so an escaped # stays part of the file name.
        var path = value.Split('#', 2)[0].Split('?', 2)[0];
        if (path.Length == 0)
        {
            // A reference such as #top has no path left and means the page itself.
            return page;
        }
        var baseDir = relativeToPage ? Path.GetDirectoryName(page) ?? "" : "";
        var full = Path.GetFullPath(Path.Combine(ContentRoot.Path, baseDir, Uri.UnescapeDataString(path)));
        // The closing separator keeps a sibling folder whose name merely begins with www from
        // passing as inside. A value starting with "/" replaces the base in Path.Combine, so it
        // normally ends up outside and gives null.
        var root = Path.GetFullPath(ContentRoot.Path) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? ContentRoot.Relative(full) : null;
    }

    // The text of one literal in the shared script, from its opening line to the closing bracket.
    private static string Block(string opening)
    {
        var start = Script.IndexOf(opening, StringComparison.Ordinal);
        Assert.True(start >= 0, "shared script lacks " + opening);
        var close = opening.EndsWith('[') ? "];" : "};";
        // Stops at the first closing mark after the opening, so the literal must not contain that
        // mark itself. Without one, the index is -1 and the slice throws.
        var end = Script.IndexOf(close, start, StringComparison.Ordinal);
        return Script[start..end];
    }

    private static List<string> Matches(string text, string pattern) =>
        Regex.Matches(text, pattern).Select(m => m.Groups[1].Value).ToList();

    [GeneratedRegex("<[a-zA-Z][^>]*>")]
    private static partial Regex Tag();

    /// <summary>
    /// The leading whitespace keeps longer names that end in src or href, such as data-src, from
    /// matching.
    /// </summary>
    [GeneratedRegex("\\s(href|src|data-next|data-video-return)=\"([^\"]*)\"")]
    private static partial Regex Attribute();

    [GeneratedRegex("url\\(")]
    private static partial Regex CssUrl();
}
