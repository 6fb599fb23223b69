/*
 * Plays the game's pages as a player would and checks what they show and what they post to the
 * app. A test opens a PageSession from the shared BrowserFixture, loads a page, types or clicks,
 * then waits for a named call or a page state before asserting, because messages and page updates
 * arrive asynchronously. Recorded calls add up across navigations within a session, so counts are
 * totals since it opened. Try and PageFaults reduce a record or a page to comparable values, and
 * UserNameScript plays the app's answer. Sessions without the bridge cover pages used outside the
 * app.
 */
using System.Text.Json;

namespace Quillmere.Tests.Content;

/// <summary>
/// The pages in a real browser, served over HTTP, with the app's bridge stood in for by a capture of
/// every posted message. One browser for the whole class; each test has its own context.
/// </summary>
public sealed class ContentBrowserTests(BrowserFixture browser) : IClassFixture<BrowserFixture>
{
    // The answer fields the record server files for every try.
    private static readonly string[] AnswerFields = ["problem_number", "question", "student_answer", "correct", "tries", "hint_read", "worked_answer"];

    /// <summary>
    /// Problem number, a wrong answer, the right answer. The answers are text because the record
    /// must carry what was typed: problem 3 takes the fraction 1/2, and problem 8 is given the
    /// decimal 1.5 as its wrong try.
    /// </summary>
    public static TheoryData<int, string, string> Problems => new()
    {
        { 1, "500", "477" },
        { 2, "2800", "2799" },
        { 3, "5", "1/2" },
        { 4, "1268", "1248" },
        { 5, "36", "4" },
        { 6, "108", "162" },
        { 7, "7000", "7" },
        { 8, "1.5", "90" },
    };

    /// <summary>A try as the record server sees it: answer, correct, tries, hint read, worked answer (a JSON null as "null").</summary>
    private static (string, string, string, string, string) Try(JsonElement r)
    {
        // GetString throws on a JSON number or boolean and GetProperty throws on a missing field,
        // so reading a record this way also proves that these fields are strings or null.
        string Field(string name) => r.GetProperty(name).GetString() ?? "null";
        return (Field("student_answer"), Field("correct"), Field("tries"), Field("hint_read"), Field("worked_answer"));
    }

    /// <summary>
    /// Follows one problem from a wrong try to the solved state. The hint is opened between the two
    /// tries, so hint_read must be false in the first record and true in the second, while tries
    /// goes from 1 to 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Problems))]
    public async Task ProblemRecordsTheWrongTryThenTheRightOne(int number, string wrong, string right)
    {
        await using var s = await browser.OpenAsync();
        await s.GoAsync($"problems/problem{number}.html");

        await s.TypeAndEnterAsync("input.answer", wrong);
        await s.WaitForAsync("() => document.querySelector('.feedback').classList.contains('wrong')");
        var first = await s.WaitForCallAsync("UpdateAnswersTable");
        Assert.Equal((wrong, "false", "1", "false", "false"), Try(first));
        Assert.Equal("1 try", await s.TextAsync(".tries"));
        // The arrow to the next page stays disabled until the problem is solved; after the right
        // answer the attribute is gone, which reads as null below.
        Assert.Equal("true", await s.Page.EvaluateExpressionAsync<string>("document.querySelector('.pager a.arrow').getAttribute('aria-disabled')"));

        await s.Page.ClickAsync("button.hint-button");
        Assert.True(await s.ExistsVisibleAsync(".hint"));
        await s.TypeAndEnterAsync("input.answer", right);
        var record = await s.WaitForCallAsync("UpdateAnswersTable", 2);

        // Try would turn a JSON null into the text "null", so the kind is checked here for the
        // whole field list, including problem_number and question.
        foreach (var field in AnswerFields)
        {
            Assert.Equal(JsonValueKind.String, record.GetProperty(field).ValueKind);
        }
        // Runs of white space in the markup are folded to one space, the form in which the record
        // must hold the question.
        var question = await s.Page.EvaluateExpressionAsync<string>(
            "document.querySelector('.question').textContent.replace(/\\s+/g, ' ').trim()");
        Assert.All(new[] { first, record }, r =>
        {
            Assert.Equal(number.ToString(), r.GetProperty("problem_number").GetString());
            Assert.Equal(question, r.GetProperty("question").GetString());
        });
        Assert.Equal((right, "true", "2", "true", "false"), Try(record));
        Assert.Null(await s.Page.EvaluateExpressionAsync<string?>("document.querySelector('.pager a.arrow').getAttribute('aria-disabled')"));

        // A further Enter on a solved problem sends nothing more.
        await s.Page.Keyboard.PressAsync("Enter");
        // Still the two records from before: the wrong try and the right one.
        Assert.Equal(2, s.Calls("UpdateAnswersTable").Count);
        Assert.Empty(s.Problems);
    }

    /// <summary>
    /// Sends 577, a phrase in words, 3461 and 477. The phrase gets the format feedback and no
    /// record, so 3461 must be try 2 and not 3.
    /// </summary>
    [Fact]
    public async Task EveryCheckedAnswerIsATryOfItsOwnAndAWordIsNone()
    {
        await using var s = await browser.OpenAsync();
        await s.GoAsync("problems/problem1.html");

        await s.TypeAndEnterAsync("input.answer", "577");
        await s.WaitForCallAsync("UpdateAnswersTable");
        await s.TypeAndEnterAsync("input.answer", "five hundred");
        // Waiting for the format feedback makes sure the phrase was handled before the next answer
        // replaces it.
        await s.WaitForAsync("() => document.querySelector('.feedback').classList.contains('format')");
        await s.TypeAndEnterAsync("input.answer", "3461");
        await s.WaitForCallAsync("UpdateAnswersTable", 2);
        await s.TypeAndEnterAsync("input.answer", "477");
        await s.WaitForCallAsync("UpdateAnswersTable", 3);

        Assert.Equal(
            [("577", "false", "1", "false", "false"), ("3461", "false", "2", "false", "false"), ("477", "true", "3", "false", "false")],
            s.Calls("UpdateAnswersTable").Select(Try));
        Assert.Equal("3 tries", await s.TextAsync(".tries"));

        // Coming back shows the solved problem and sends nothing.
        await s.GoAsync("problems/problem1.html");
        // The disabled field shows that the saved solution has been restored, so the record count
        // below is read after the page did its start-up work.
        await s.WaitForAsync("() => document.querySelector('input.answer').disabled");
        Assert.Equal("3 tries", await s.TextAsync(".tries"));
        Assert.Equal(3, s.Calls("UpdateAnswersTable").Count);
    }

    /// <summary>
    /// Separates a repeated submit from a repeated answer. The first 577 is submitted by Enter,
    /// Enter again and a double click, and counts once; typing 577 anew makes try 2, and 477 then
    /// makes try 3.
    /// </summary>
    [Fact]
    public async Task EnterTwiceOrADoubleClickIsOneTryButTheSameAnswerTypedAgainIsAnother()
    {
        await using var s = await browser.OpenAsync();
        await s.GoAsync("problems/problem1.html");

        await s.Page.TypeAsync("input.answer", "577");
        await s.Page.Keyboard.PressAsync("Enter");
        await s.Page.Keyboard.PressAsync("Enter");
        // Count = 2 makes this a double click, two more submits of the unchanged answer.
        await s.Page.ClickAsync("form.problem button[type=submit]", new PuppeteerSharp.Input.ClickOptions { Count = 2 });
        await s.TypeAndEnterAsync("input.answer", "577");
        await s.TypeAndEnterAsync("input.answer", "477");

        // Had a repeat been sent, the right answer would come later than the third record.
        var right = await s.WaitForCallAsync("UpdateAnswersTable", 3);
        Assert.Equal(("477", "true", "3", "false", "false"), Try(right));
        // The first two records must be the two typed entries of 577. An extra record from the
        // repeated submits would push 477 out of third place.
        Assert.Equal(
            [("577", "false", "1", "false", "false"), ("577", "false", "2", "false", "false")],
            s.Calls("UpdateAnswersTable").Take(2).Select(Try));
    }

    /// <summary>
    /// Goes through the whole life of a problem the player does not solve: a blank entry that is no
    /// try, ten wrong tries, a hint halfway, the worked answer, and a return to the page.
    /// </summary>
    [Fact]
    public async Task TenWrongTriesThenTheWorkedAnswerSendElevenRecordsAndARevisitSendsNothing()
    {
        await using var s = await browser.OpenAsync();
        await s.GoAsync("problems/problem2.html");

        // Spaces alone count as empty: the page says so, and the try counter does not move.
        await s.TypeAndEnterAsync("input.answer", "   ");
        await s.WaitForAsync("() => document.querySelector('.feedback').classList.contains('empty')");
        Assert.Equal("No tries yet", await s.TextAsync(".tries"));

        for (var n = 1; n <= 10; n++)
        {
            // Checked before try n is typed, so the button must be missing for n = 1 to 3 and
            // present from n = 4, that is, after three wrong tries.
            Assert.Equal(n > 3, await s.ExistsVisibleAsync("button.reveal-button"));
            // Opened before the sixth try, so records 1 to 5 say the hint was not read and 6 to 10
            // say it was.
            if (n == 6) await s.Page.ClickAsync("button.hint-button");
            await s.TypeAndEnterAsync("input.answer", (3000 + n).ToString());
            // Waiting for record n keeps the tries in step: the next pass checks the button only
            // after this try has been handled.
            await s.WaitForCallAsync("UpdateAnswersTable", n);
        }
        await s.Page.ClickAsync("button.reveal-button");
        var worked = await s.WaitForCallAsync("UpdateAnswersTable", 11);
        Assert.True(await s.ExistsVisibleAsync(".reveal"));

        var records = s.Calls("UpdateAnswersTable");
        Assert.Equal(11, records.Count);
        Assert.Equal(
            Enumerable.Range(1, 10).Select(n => ((3000 + n).ToString(), "false", n.ToString(), n >= 6 ? "true" : "false", "false")),
            records.Take(10).Select(Try));
        // Asking for the worked answer sends a record with an empty answer. It is not a try, so
        // the count stays at 10 while worked_answer turns true.
        Assert.Equal(("", "false", "10", "true", "true"), Try(worked));
        Assert.All(records, r => Assert.Equal("2", r.GetProperty("problem_number").GetString()));

        await s.GoAsync("problems/problem2.html");
        await s.WaitForAsync("() => document.querySelector('input.answer').disabled");
        // The last wrong try, 3000 + 10, is what the page restores into the field.
        Assert.Equal("3010", await s.Page.EvaluateExpressionAsync<string>("document.querySelector('input.answer').value"));
        Assert.True(await s.ExistsVisibleAsync(".reveal"));
        Assert.Equal(11, s.Calls("UpdateAnswersTable").Count);
    }

    [Fact]
    public async Task TitlePageSendsTheNameAndShowsTheOneTheAppWritesBack()
    {
        // Double quotes, a backslash and an apostrophe have to survive both the JSON message to
        // the app and the script literal that brings the name back.
        const string name = "Ana \"Quill\" \\ O'Neil";
        await using var s = await browser.OpenAsync();
        await s.GoAsync("index.html");

        await s.TypeAndEnterAsync("input.name", name);
        var set = await s.WaitForCallAsync("SetUserName");
        Assert.Equal(name, set.GetProperty("userid").GetString());
        await s.WaitForCallAsync("FetchUserName");
        // FindIndex gives -1 for a missing message, which would satisfy the comparison for
        // SetUserName; the two waits above have already shown that both messages are there. The
        // order matters because the name must be set before it is asked for.
        var order = s.Messages.ToList();
        Assert.True(order.FindIndex(m => m.Contains("\"SetUserName\"")) < order.FindIndex(m => m.Contains("\"FetchUserName\"")));

        // Stands in for the app's reply to FetchUserName: the name is written to the page's
        // storage, and the page has to pick it up without a reload.
        await s.Page.EvaluateExpressionAsync(UserNameScript(name));
        await s.WaitForAsync("n => document.querySelector('.ready [data-player-name]').textContent === n", name);

        await s.ClickAndFollowAsync(".ready a[data-next]");
        Assert.EndsWith("/prologue.html", s.Page.Url);
        Assert.Equal(name, await s.TextAsync(".topbar [data-player-name]"));
        // The saved state is matched by its page, since states posted for the title page may be
        // among the messages too.
        var state = await s.WaitForGameStateAsync(g => g.GetProperty("page").GetString() == "prologue.html");
        Assert.Equal(name, state.GetProperty("player").GetString());

        // The app's copy of the name wins over the one the page kept.
        await s.Page.EvaluateExpressionAsync(UserNameScript("Zed"));
        // Loading the page again makes it read the stored name, which now differs from the one in
        // its own save.
        await s.GoAsync("prologue.html");
        Assert.Equal("Zed", await s.TextAsync(".topbar [data-player-name]"));
        Assert.Empty(s.Problems);
    }

    [Fact]
    public async Task TitlePageAsksForTheVersionAndShowsWhatTheAppAnswers()
    {
        await using var s = await browser.OpenAsync();
        await s.GoAsync("index.html");
        await s.WaitForCallAsync("GetVersion");

        // The typeof guard lets the same script run on a page without setAppVersion, where it does
        // nothing.
        await s.Page.EvaluateExpressionAsync("if (typeof setAppVersion != 'undefined') {setAppVersion('1.4.2');}");
        Assert.Equal("Version 1.4.2", await s.TextAsync("[data-app-version]"));
    }

    /// <summary>
    /// Walks from the title page to the first comic page, then returns to the title page in the
    /// same browser context. Its storage is kept, so the page must offer to resume instead of
    /// asking for a name.
    /// </summary>
    [Fact]
    public async Task SavedPlaceSurvivesAReloadAndContinueReturnsToIt()
    {
        await using var s = await browser.OpenAsync();
        await s.GoAsync("index.html");
        await s.TypeAndEnterAsync("input.name", "Rin");
        // The part with the link onward is hidden until the name is taken, so the click has to
        // wait for it.
        await s.WaitForAsync("() => !document.querySelector('.ready').hidden");
        await s.ClickAndFollowAsync(".ready a[data-next]");
        await s.ClickAndFollowAsync(".pager a.arrow");
        Assert.EndsWith("/graphic_novel1.html", s.Page.Url);
        // Leaving before this state is posted would not prove that the place had been saved.
        var state = await s.WaitForGameStateAsync(g => g.GetProperty("page").GetString() == "graphic_novel1.html");
        Assert.Equal(1, state.GetProperty("chapter").GetInt32());

        await s.GoAsync("index.html");
        Assert.True(await s.ExistsVisibleAsync(".resume"));
        Assert.False(await s.ExistsVisibleAsync("form.name-form"));
        Assert.Contains("The Chronoquill", await s.TextAsync(".resume-place"));
        await s.ClickAndFollowAsync("a.resume-button");
        Assert.EndsWith("/graphic_novel1.html", s.Page.Url);
    }

    [Fact]
    public async Task ADamagedSaveStartsFreshInsteadOfBreakingTheTitlePage()
    {
        await using var s = await browser.OpenAsync();
        await s.GoAsync("index.html");
        // The JSON breaks off inside an array, so it cannot be parsed, and its page value is a
        // number where a name belongs. Storage belongs to the site, which is why a page is loaded
        // before it is written and loaded again to read it.
        await s.Page.EvaluateExpressionAsync("localStorage.setItem('quillmere.save', '{\"page\": 42, \"solved\": [1,2');");
        await s.GoAsync("index.html");
        Assert.True(await s.ExistsVisibleAsync("form.name-form"));
        Assert.False(await s.ExistsVisibleAsync(".resume"));
        // Only uncaught page errors are ruled out here; other entries in Problems do not fail the
        // test.
        Assert.DoesNotContain(s.Problems, p => p.StartsWith("page error", StringComparison.Ordinal));
    }

    /// <summary>
    /// A launch page and the name of the call its button must post to the app.
    /// </summary>
    public static TheoryData<string, string> Launches => new()
    {
        { "launch_going_up.html", "BouncingUpThroughTime" },
        { "launch_dungeon.html", "RandomDungeon" },
        { "launch_robot.html", "RobotGame" },
        { "launch_escape.html", "EscapeRoom" },
        { "launch_canoe.html", "ShipGame" },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public async Task LaunchPageSavesItsPlaceAndStartsItsMiniGame(string page, string function)
    {
        await using var s = await browser.OpenAsync();
        await s.GoAsync(page);
        await s.Page.ClickAsync("button[data-game]");
        var call = await s.WaitForCallAsync(function);
        // The message holds exactly one property, so a mini game is started without further
        // arguments.
        Assert.Single(call.EnumerateObject());
        await s.WaitForGameStateAsync(g => g.GetProperty("page").GetString() == page);
        // The app takes over from here: the page neither moves on nor shows the preview note.
        Assert.EndsWith("/" + page, s.Page.Url);
        Assert.False(await s.ExistsVisibleAsync(".toast"));
    }

    /// <summary>
    /// Checks that the film request names the film, two different sound tracks and the page to come
    /// back to. The arrow must lead to that same page, so a player who skips the film ends up in
    /// the same place.
    /// </summary>
    [Fact]
    public async Task VideoPageAsksForTheFilmWithBothSoundTracksAndStillLeadsOn()
    {
        await using var s = await browser.OpenAsync();
        await s.GoAsync("when_are_we_movie.html");
        await s.Page.ClickAsync("button[data-video-return]");
        var video = await s.WaitForCallAsync("PlayVideo");
        foreach (var key in new[] { "video", "englishSound", "spanishSound" })
        {
            // The key is passed as the failure message, so a failed run tells which of the three
            // was missing or empty.
            Assert.False(string.IsNullOrEmpty(video.GetProperty(key).GetString()), key);
        }
        Assert.NotEqual(video.GetProperty("englishSound").GetString(), video.GetProperty("spanishSound").GetString());
        Assert.Equal("level_up2.html", video.GetProperty("returnURL").GetString());

        Assert.Equal("Continue", (await s.TextAsync(".pager a.arrow"))?.Trim());
        await s.ClickAndFollowAsync(".pager a.arrow");
        Assert.EndsWith("/level_up2.html", s.Page.Url);
    }

    /// <summary>
    /// Sends the table three times after one refused attempt: an unfilled cell blocks sending, a
    /// wrong row does not. The right counts must read 4, 5 and 5.
    /// </summary>
    [Fact]
    public async Task TableActivitySendsTheFilledTableUnderThePlayersName()
    {
        await using var s = await browser.OpenAsync();
        await s.GoAsync("table_gears.html");
        // Gives the page its player name directly, with no visit to the title page, so the userid
        // in the message has to come from this stored value.
        await s.Page.EvaluateExpressionAsync(UserNameScript("Noor"));

        // The fourth value is wrong and is corrected to 4 later on; the other four are right.
        string[] values = ["4", "6", "10", "2", "1"];
        // The cast matters: the method takes a params object array, and a bare string array would
        // be spread into five arguments instead of arriving as v. The fifth cell is left blank on
        // purpose.
        await s.Page.EvaluateFunctionAsync("v => { document.querySelectorAll('input.cell').forEach((e, i) => e.value = i < 4 ? v[i] : ''); }", (object)values);
        await s.Page.ClickAsync("form.table-activity button[type=submit]");
        await s.WaitForAsync("() => document.querySelector('.table-activity .feedback').classList.contains('empty')");
        // Read after the empty feedback has shown, so the submit has been handled and still sent
        // nothing.
        Assert.Empty(s.Calls("SubmitTableData"));

        // Filling the last cell by keyboard and pressing Enter shows that Enter sends the table as
        // the button does.
        await s.Page.EvaluateExpressionAsync("document.querySelectorAll('input.cell')[4].focus()");
        await s.Page.Keyboard.TypeAsync(values[4]);
        await s.Page.Keyboard.PressAsync("Enter");
        var msg = await s.WaitForCallAsync("SubmitTableData");
        Assert.Equal("Noor", msg.GetProperty("userid").GetString());
        Assert.Equal("gear_turns", msg.GetProperty("table").GetString());
        // The data field is a string that itself holds JSON, so it needs a second parse.
        var data = JsonDocument.Parse(msg.GetProperty("data").GetString()!).RootElement;
        Assert.Equal(5, data.GetProperty("rows").GetArrayLength());
        Assert.Equal(4, data.GetProperty("right").GetInt32());
        // Rows count from 0, so this is the fourth row, the one given 2. The cell on the page must
        // be marked invalid as well.
        Assert.False(data.GetProperty("rows")[3].GetProperty("correct").GetBoolean());
        Assert.Equal("true", await s.Page.EvaluateExpressionAsync<string>("document.querySelectorAll('input.cell')[3].getAttribute('aria-invalid')"));
        // The way onward opens once a full table is sent, even with a row wrong.
        Assert.Null(await s.Page.EvaluateExpressionAsync<string?>("document.querySelector('.pager a.arrow').getAttribute('aria-disabled')"));

        // Every send is the table's history: the fixed row sent, then sent again at once, both arrive.
        await s.Page.EvaluateExpressionAsync("document.querySelectorAll('input.cell')[3].value = ''");
        await s.Page.FocusAsync("tbody tr:nth-child(4) input.cell");
        await s.Page.Keyboard.TypeAsync("4");
        await s.Page.Keyboard.PressAsync("Enter");
        await s.Page.ClickAsync("form.table-activity button[type=submit]");
        await s.WaitForCallAsync("SubmitTableData", 3);
        // Parses the inner JSON of all sends in order, to compare their right counts as one list.
        var sends = s.Calls("SubmitTableData").Select(m => JsonDocument.Parse(m.GetProperty("data").GetString()!).RootElement.GetProperty("right").GetInt32());
        Assert.Equal([4, 5, 5], sends);
        Assert.Contains("All 5 rows are right", await s.TextAsync(".table-activity .feedback"));
    }

    /// <summary>
    /// An outside link has to be handed to the app as a message: neither this page may navigate nor
    /// a new tab open.
    /// </summary>
    [Fact]
    public async Task LearnMoreLinksGoToTheAppAndThePageStays()
    {
        await using var s = await browser.OpenAsync();
        await s.GoAsync("lesson_castles.html");
        // Counts the pages of the whole shared browser, so the number means something only against
        // the same count after the click.
        var tabs = (await browser.Browser.PagesAsync()).Length;
        // The href property is the resolved address and not the raw attribute; it is read before
        // the click so that the message can be compared with it.
        var href = await s.Page.EvaluateExpressionAsync<string>("document.querySelector('a[data-external]').href");
        await s.Page.ClickAsync("a[data-external]");
        var call = await s.WaitForCallAsync("OpenExternalLink");
        Assert.Equal(href, call.GetProperty("externalLink").GetString());
        Assert.StartsWith("https://", href);
        Assert.EndsWith("/lesson_castles.html", s.Page.Url);
        Assert.Equal(tabs, (await browser.Browser.PagesAsync()).Length);
    }

    /// <summary>
    /// Visits the pages one after another in a single session and collects the faults, so one run
    /// reports all that is wrong instead of stopping at the first page.
    /// </summary>
    [Fact]
    public async Task EveryPageRunsCleanlyInTheApp()
    {
        await using var s = await browser.OpenAsync();
        var faults = new List<string>();
        foreach (var page in ContentRoot.Pages())
        {
            await s.GoAsync(page);
            faults.AddRange(await PageFaults(s, page));
        }
        faults.AddRange(s.Problems);
        // The file server is shared by the class, so a miss reported here can also come from a
        // page opened by an earlier test.
        faults.AddRange(browser.Server.Misses.Select(m => "not found: " + m));
        Assert.Empty(faults);
        // Every page asks for its sounds through the bridge, never anything else by hand.
        Assert.All(s.Messages, m => Assert.True(m.StartsWith('{') || m.StartsWith("gamestate--", StringComparison.Ordinal), m));
    }

    /// <summary>
    /// Measures the laid-out comic panels. A bubble must stay inside its panel's art, cover no
    /// caption or other bubble, and leave at least 60% of a face in view.
    /// </summary>
    [Fact]
    public async Task SpeechBubblesCoverNoWordsAndLeaveTheFacesSeenOnEveryPage()
    {
        await using var s = await browser.OpenAsync();
        var faults = new List<string>();
        foreach (var page in ContentRoot.Pages())
        {
            await s.GoAsync(page);
            // A long name arrives after the art is drawn: the bubbles that show it are placed again.
            await s.Page.EvaluateExpressionAsync("document.querySelectorAll('.bubble [data-player-name]').forEach(e => e.textContent = 'Maximiliana-Rose')");
            // Three animation frames in a row give the page time to notice the longer name and
            // place its bubbles again before they are measured.
            await s.Page.EvaluateExpressionAsync("new Promise(done => requestAnimationFrame(() => requestAnimationFrame(() => requestAnimationFrame(done))))");
            // Works on screen rectangles, with one pixel of slack at the panel edge. The bubble
            // rectangles are the same objects in both lists, so w !== b keeps a bubble from being
            // compared with itself. Face boxes are offsets from the art's corner. Covered areas
            // are added up over the bubbles: for a 100 by 100 face, a bubble hiding 50 by 100
            // gives 0.5, which is above 0.4 and a fault. Art without data-faces has no faces to
            // check.
            var found = await s.Page.EvaluateExpressionAsync<string[]>(@"(() => {
                const faults = [];
                // Borders may touch: only an overlap more than 3 pixels deep each way counts.
                const cut = (a, b) => {
                    const w = Math.min(a.right, b.right) - Math.max(a.left, b.left), h = Math.min(a.bottom, b.bottom) - Math.max(a.top, b.top);
                    return w > 3 && h > 3 ? w * h : 0;
                };
                document.querySelectorAll('.panel').forEach((panel, n) => {
                    const art = panel.querySelector('.art');
                    if (!art) return;
                    const origin = art.getBoundingClientRect();
                    const bubbles = [...panel.querySelectorAll('.bubble')].map(b => b.getBoundingClientRect());
                    const words = [...panel.querySelectorAll('.caption')].map(c => c.getBoundingClientRect()).concat(bubbles);
                    bubbles.forEach((b, i) => {
                        if (b.left < origin.left - 1 || b.right > origin.right + 1 || b.top < origin.top - 1 || b.bottom > origin.bottom + 1) faults.push(`panel ${n + 1}: bubble ${i + 1} leaves the panel`);
                        words.forEach(w => { if (w !== b && cut(b, w) > 0) faults.push(`panel ${n + 1}: bubble ${i + 1} covers words`); });
                    });
                    JSON.parse(art.getAttribute('data-faces') || '[]').forEach(([x, y, w, h], f) => {
                        const face = { left: origin.left + x, top: origin.top + y, right: origin.left + x + w, bottom: origin.top + y + h };
                        const hidden = bubbles.reduce((sum, b) => sum + cut(face, b), 0) / (w * h);
                        if (hidden > 0.4) faults.push(`panel ${n + 1}: face ${f + 1} is ${Math.round(hidden * 100)}% hidden`);
                    });
                });
                return faults;
            })()");
            // The script knows only panel numbers, so the page name is put in front here.
            faults.AddRange(found.Select(f => page + ": " + f));
        }
        Assert.Empty(faults);
    }

    /// <summary>
    /// Runs the same page checks with no bridge and no server, as when someone opens a page
    /// straight from the folder.
    /// </summary>
    [Fact]
    public async Task EveryPageWorksAsALocalFileWithoutTheApp()
    {
        await using var s = await browser.OpenAsync(bridge: false);
        var faults = new List<string>();
        foreach (var page in ContentRoot.Pages())
        {
            // Uses the page's own GoToAsync with a file address; Uri turns the path into one and
            // escapes what needs it.
            await s.Page.GoToAsync(new Uri(Path.Combine(ContentRoot.Path, page)).AbsoluteUri);
            faults.AddRange(await PageFaults(s, page));
        }
        faults.AddRange(s.Problems);
        Assert.Empty(faults);
    }

    /// <summary>
    /// With no app to answer, the page has to do the app's part itself: show a preview label for
    /// the version, accept the name at once, and offer a link past the mini game.
    /// </summary>
    [Fact]
    public async Task WithoutTheAppAPreviewStillMovesThroughNamesAndMiniGames()
    {
        await using var s = await browser.OpenAsync(bridge: false);
        await s.GoAsync("index.html");
        Assert.Equal("Preview", await s.TextAsync("[data-app-version]"));
        await s.TypeAndEnterAsync("input.name", "Teacher");
        await s.WaitForAsync("() => document.querySelector('.ready [data-player-name]').textContent === 'Teacher'");

        await s.GoAsync("launch_dungeon.html");
        await s.Page.ClickAsync("button[data-game]");
        // The note with its link appears only when nothing takes over the game, unlike in the
        // launch test with the bridge.
        await s.WaitForAsync("() => !!document.querySelector('.toast a')");
        await s.ClickAndFollowAsync(".toast a");
        Assert.EndsWith("/problems/problem4.html", s.Page.Url);
        Assert.Equal("Teacher", await s.TextAsync(".topbar [data-player-name]"));
        Assert.Empty(s.Problems);
    }

    /// <summary>
    /// A resumed player never passes the name form, so a page must tell the app the name by itself,
    /// ahead of any state it posts. Otherwise the app could not tell whose record it is.
    /// </summary>
    [Fact]
    public async Task AReturningPlayersPagesGiveTheAppTheNameBeforeAnythingTheyRecord()
    {
        await using var s = await browser.OpenAsync();
        await s.GoAsync("index.html");
        await s.TypeAndEnterAsync("input.name", "Ana");
        await s.WaitForCallAsync("SetUserName");
        await s.ClickAndFollowAsync(".ready a[data-next]");

        // The app was started again: it knows nothing, the page's storage still has the save.
        await s.GoAsync("index.html");
        await s.ClickAndFollowAsync(".resume a.resume-button");
        // Marks the end of the messages so far, so that what follows belongs to the launch page
        // and after[0] is its first message.
        var before = s.Messages.Count;
        await s.GoAsync("launch_dungeon.html");
        var after = s.Messages.Skip(before).ToList();
        Assert.Contains("\"SetUserName\"", after[0]);
        Assert.Contains("\"userid\":\"Ana\"", after[0]);
        // As the first message is the name, a state found here must have come after it.
        Assert.Contains(after, m => m.StartsWith("gamestate--", StringComparison.Ordinal));
    }

    /// <summary>
    /// The return from a mini game is a plain page load. That load alone must post the new place,
    /// with the launch page listed among those visited.
    /// </summary>
    [Fact]
    public async Task BackFromAMiniGameTheNewPlaceIsSavedWithTheAppWithoutAClick()
    {
        await using var s = await browser.OpenAsync();
        await s.GoAsync("launch_dungeon.html");
        await s.Page.ClickAsync("button[data-game]");
        await s.WaitForCallAsync("RandomDungeon");
        // The app brings the pages back at the page the game returns to.
        await s.GoAsync("problems/problem4.html");
        var state = await s.WaitForGameStateAsync(g => g.GetProperty("page").GetString() == "problems/problem4.html");
        Assert.Contains("launch_dungeon.html", state.GetProperty("visited").EnumerateArray().Select(v => v.GetString()));
    }

    public static TheoryData<int> ProblemNumbers => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    /// <summary>
    /// Tries each problem with a word and then with its prepared wrong answers, and checks the
    /// feedback as text on the screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(ProblemNumbers))]
    public async Task WrongAnswerFeedbackIsPlainWordsAndAWordIsNotATry(int number)
    {
        await using var s = await browser.OpenAsync();
        await s.GoAsync($"problems/problem{number}.html");

        await s.TypeAndEnterAsync("input.answer", "abc");
        await s.WaitForAsync("() => document.querySelector('.feedback').classList.contains('format')");
        Assert.Equal("No tries yet", await s.TextAsync(".tries"));
        // The message has to name the kind of answer wanted, in one of these words.
        Assert.Matches("number|year|probability|fraction", await s.TextAsync(".feedback"));

        // Every prepared hint for a common mistake, as the player reads it.
        var mistakes = await s.Page.EvaluateExpressionAsync<double[]>(
            "JSON.parse(/QM\\.problem\\((.*)\\);/.exec([...document.scripts].map(x => x.textContent).join(''))[1]).mistakes.map(m => m[0])");
        // The values come from the QM.problem call in the page's own script, where a mistake's
        // first element is the wrong number. An empty list would let the loop below pass without
        // checking anything.
        Assert.NotEmpty(mistakes);
        foreach (var value in mistakes)
        {
            // Cleared so that the wait below sees feedback for this value and not what the
            // previous one left.
            await s.Page.EvaluateExpressionAsync("document.querySelector('.feedback').textContent = ''");
            // The invariant culture keeps a decimal point: 0.5 is typed as 0.5 and not 0,5,
            // whatever the machine's language.
            await s.TypeAndEnterAsync("input.answer", value.ToString(System.Globalization.CultureInfo.InvariantCulture));
            await s.WaitForAsync("() => document.querySelector('.feedback').textContent !== ''");
            var shown = await s.TextAsync(".feedback");
            // An entity or a tag in the text content means that markup reached the player as raw
            // characters.
            Assert.DoesNotMatch("&[a-z]+;|&#|</?[a-z]+>", shown);
        }
        Assert.DoesNotContain(s.Calls("UpdateAnswersTable"), c => c.GetProperty("student_answer").GetString() == "abc");
    }

    /// <summary>
    /// The name limit is 24 characters, counted as a reader sees them. The first name has 33 and is
    /// turned down with a message and no call.
    /// </summary>
    [Fact]
    public async Task ALongNameIsRefusedWithAWordAndAnEmojiCountsAsOneCharacter()
    {
        await using var s = await browser.OpenAsync();
        await s.GoAsync("index.html");
        await s.TypeAndEnterAsync("input.name", "Maximiliana Rosalind Quill-Harrow");
        await s.WaitForAsync("() => /longer than 24/.test(document.querySelector('.name-form .feedback').textContent)");
        Assert.Empty(s.Calls("SetUserName"));

        // 23 letters and an emoji are 24 characters, though they are 25 UTF-16 units.
        var name = "Maximiliana Rose Quillo\U0001F98A";
        await s.TypeAndEnterAsync("input.name", name);
        // The refused name posted nothing, so the first SetUserName is the one for the accepted
        // name, with the emoji intact.
        var set = await s.WaitForCallAsync("SetUserName");
        Assert.Equal(name, set.GetProperty("userid").GetString());
        Assert.Equal("24 of 24 characters", await s.TextAsync(".name-count"));
    }

    /// <summary>
    /// Covers problem pages as well as story and lesson pages: different pages of one chapter must
    /// carry the same heading.
    /// </summary>
    [Theory]
    [InlineData("stone_rooms.html", "The Stone Rooms")]
    [InlineData("enter_city.html", "The Lake City")]
    [InlineData("lesson_city.html", "The Lake City")]
    [InlineData("problems/problem7.html", "The Lake City")]
    public async Task EachPageIsHeadedByTheChapterItTellsOf(string page, string chapter)
    {
        await using var s = await browser.OpenAsync();
        await s.GoAsync(page);
        Assert.Equal(chapter, await s.TextAsync(".topbar .chapter-name"));
    }

    /// <summary>
    /// Returns the faults as text instead of asserting, so callers can add up those of many pages.
    /// The page argument is the path relative to the content root, and the body's data-page must
    /// equal it.
    /// </summary>
    private static async Task<IEnumerable<string>> PageFaults(PageSession s, string page)
    {
        // Gathers the facts in one call, all from the same moment. A missing top bar is reported
        // as -1 and an empty one as 0.
        var report = await s.Page.EvaluateExpressionAsync<JsonElement>(@"({
            page: document.body.getAttribute('data-page'),
            arts: document.querySelectorAll('.art').length,
            drawn: document.querySelectorAll('.art > svg').length,
            topbar: document.querySelector('header.topbar') ? document.querySelector('header.topbar').children.length : -1,
            title: document.title
        })");
        var faults = new List<string>();
        if (report.GetProperty("page").GetString() != page)
        {
            faults.Add($"{page}: names itself {report.GetProperty("page")}");
        }
        // Compares panels with drawings directly inside them; a page without panels gives 0 and 0
        // and passes.
        if (report.GetProperty("arts").GetInt32() != report.GetProperty("drawn").GetInt32())
        {
            faults.Add($"{page}: {report.GetProperty("drawn")} of {report.GetProperty("arts")} panels drawn");
        }
        // Catches both the missing bar and one that was left without content.
        if (report.GetProperty("topbar").GetInt32() <= 0)
        {
            faults.Add($"{page}: no top bar");
        }
        if (string.IsNullOrWhiteSpace(report.GetProperty("title").GetString()))
        {
            faults.Add($"{page}: no title");
        }
        return faults;
    }

    // What the app runs in the page to hand back the user name: a JavaScript string literal.
    private static string UserNameScript(string name) =>
        "localStorage.setItem(\"username\", \"" + name.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n").Replace("\r", "\\r") + "\");";
}
