/*
 * Drives the site's pages in a real browser through PuppeteerSharp and judges them by the boxes
 * the browser has laid out, not by their markup. The BrowserFixture is shared by the tests of this
 * class, while each test opens its own session `s`, navigates with GoAsync and then runs
 * JavaScript in the page to measure it. The theories set the window size before loading a page.
 * The two page sweeps take their list from ContentRoot.Pages(), gather fault texts from every page
 * and assert once at the end.
 */
using PuppeteerSharp;

namespace Quillmere.Tests.Content;

/// <summary>
/// How the pages sit in the window at the two sizes the app is played at: what must fit one screen,
/// what must not move, and what the player does on the pages that keep their answers.
/// </summary>
public sealed class PageLayoutTests(BrowserFixture browser) : IClassFixture<BrowserFixture>
{
    /// <summary>
    /// Width and height of the viewport in CSS pixels. Each pair is one run of every theory that
    /// names this member, so a new pair adds a full pass over all the pages to both sweeps.
    /// </summary>
    public static TheoryData<int, int> WindowSizes => new() { { 1270, 710 }, { 1920, 1080 } };

    /// <summary>
    /// The data-role on a page's body decides which rules apply: width is checked on every page,
    /// full height on story pages, and the Next link on problem and table pages. In a window 710
    /// pixels high, a story page 725 pixels tall gives "15 px too tall", while a problem page of
    /// that height passes if its Next link ends at or above 710.
    /// </summary>
    [Theory]
    [MemberData(nameof(WindowSizes))]
    public async Task StoryPagesFitTheWindowAndEveryNextButtonIsInView(int width, int height)
    {
        await using var s = await browser.OpenAsync();
        // Set before the first navigation, so that each page is laid out, and its scripts run, at
        // the size under test.
        await s.Page.SetViewportAsync(new ViewPortOptions { Width = width, Height = height });
        var faults = new List<string>();
        foreach (var page in ContentRoot.Pages())
        {
            await s.GoAsync(page);
            // The script returns an empty array for a page that passes. The string is verbatim but
            // not interpolated, so `${...}` reaches the browser as a JavaScript template and `""`
            // as one quote mark. A page without a pager link skips the Next check, and labels get
            // half a pixel of slack for fractional layout.
            var found = await s.Page.EvaluateExpressionAsync<string[]>(@"(() => {
                const faults = [], role = document.body.getAttribute('data-role'), d = document.documentElement;
                if (d.scrollWidth > innerWidth) faults.push(`${d.scrollWidth - innerWidth} px too wide`);
                // Comic pages are read as one screen: no scrollbar.
                if (role === 'story' && d.scrollHeight > innerHeight) faults.push(`${d.scrollHeight - innerHeight} px too tall`);
                // Problems and the table: the way on is in view without scrolling.
                const next = document.querySelector('.pager a:last-child');
                if ((role === 'problem' || role === 'table') && next && next.getBoundingClientRect().bottom > innerHeight)
                    faults.push(`Next is ${Math.round(next.getBoundingClientRect().bottom - innerHeight)} px below the window`);
                // Labels drawn in a lesson's diagram stay inside it.
                document.querySelectorAll('.demo svg').forEach(svg => {
                    const box = svg.getBoundingClientRect();
                    svg.querySelectorAll('text').forEach(t => {
                        const r = t.getBoundingClientRect();
                        if (r.right > box.right + 0.5 || r.left < box.left - 0.5) faults.push(`diagram label ""${t.textContent}"" is cut off`);
                    });
                });
                return faults;
            })()");
            faults.AddRange(found.Select(f => page + ": " + f));
        }
        // Asserted after the loop, so one failing run lists the faults of all the pages instead of
        // stopping at the first.
        Assert.True(faults.Count == 0, faults.Count + " faults:\n" + string.Join("\n", faults));
    }

    // The title page's cards with the app's class line and the version under them: none needs a scrollbar.
    [Theory]
    [MemberData(nameof(WindowSizes))]
    public async Task TheTitlePageWithItsClassLineFitsTheWindowWhicheverCardIsUp(int width, int height)
    {
        await using var s = await browser.OpenAsync();
        await s.Page.SetViewportAsync(new ViewPortOptions { Width = width, Height = height });
        await s.GoAsync("index.html");
        // The class line and the name are filled in before measuring because their text can add
        // height. C# turns `\\'` into `\'`, which keeps the apostrophe inside the JavaScript
        // string.
        await s.Page.EvaluateExpressionAsync("setRecordClass('Class 5B'); document.querySelectorAll('[data-player-name]').forEach(e => e.textContent = 'Zoë O\\'Neil')");
        var faults = new List<string>();
        foreach (var card in new[] { ".name-form", ".ready", ".resume" })
        {
            // Shows one card and hides the others, then reads scrollHeight, which makes the
            // browser lay the page out again first. A document 734 pixels tall in a 710 pixel
            // window gives 24; zero or less means it fits. This string is interpolated, so the
            // script's own braces are doubled.
            var over = await s.Page.EvaluateExpressionAsync<int>($@"(() => {{
                document.querySelectorAll('.cover .card').forEach(c => c.hidden = !c.matches('{card}'));
                return document.documentElement.scrollHeight - innerHeight;
            }})()");
            if (over > 0) faults.Add($"{card}: {over} px too tall");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public async Task APageDoesNotMoveSidewaysWhenItsScrollbarComesOrGoes()
    {
        await using var s = await browser.OpenAsync();
        await s.GoAsync("problems/problem1.html");
        const string left = "document.querySelector('main.page').getBoundingClientRect().left";
        await s.Page.EvaluateExpressionAsync("document.body.style.minHeight = '100px'");
        var without = await s.Page.EvaluateExpressionAsync<double>(left);
        // Taller than the window, so the page has to scroll. A centred column would shift by half
        // the scrollbar's width if no room were kept for it, and the exact comparison below fails
        // on even a fraction of a pixel.
        await s.Page.EvaluateExpressionAsync("document.body.style.minHeight = '3000px'");
        var with = await s.Page.EvaluateExpressionAsync<double>(left);
        Assert.Equal(without, with);
    }

    [Fact]
    public async Task TheGearTableShowsItsAnswerAndNextOnScreenAndComesBackWhenResumed()
    {
        await using var s = await browser.OpenAsync();
        await s.GoAsync("table_gears.html");
        // One answer per cell in document order; the page may not have more cells than there are
        // answers, or the loop runs past the array. The fourth, "3", is a wrong answer, so the
        // test also covers Next opening after a partly wrong table.
        var answers = new[] { "4", "6", "10", "3", "1" };
        var cells = await s.Page.QuerySelectorAllAsync("input.cell");
        for (var i = 0; i < cells.Length; i++) await cells[i].TypeAsync(answers[i]);
        await s.Page.ClickAsync("button[type=submit]");
        // The click returns without waiting for what the page does in response, so the measuring
        // must wait until the answers have been sent.
        await s.WaitForCallAsync("SubmitTableData");
        var inView = await s.Page.EvaluateExpressionAsync<bool>(
            "['.feedback', '.pager a:last-child'].every(q => { const r = document.querySelector(q).getBoundingClientRect(); return r.top >= 0 && r.bottom <= innerHeight; })");
        // The message is built before Assert.True is called, so this second measurement runs on
        // passing runs too.
        Assert.True(inView, "the feedback and Next must be on screen after sending: " + await s.Page.EvaluateExpressionAsync<string>("JSON.stringify(['.feedback', '.pager a:last-child'].map(q => document.querySelector(q).getBoundingClientRect())) + innerHeight"));

        // Resumed later: the table is there as sent, Next is open, and nothing is sent again.
        await s.GoAsync("table_gears.html");
        // Each cell becomes its value, with "!" added when it is marked wrong, so one comparison
        // checks values, marks, order and cell count.
        var restored = await s.Page.EvaluateExpressionAsync<string[]>("[...document.querySelectorAll('input.cell')].map(c => c.value + (c.classList.contains('cell-wrong') ? '!' : ''))");
        Assert.Equal(new[] { "4", "6", "10", "3!", "1" }, restored);
        // Null means the attribute is absent; a value of "false" would fail as well.
        Assert.Null(await s.Page.EvaluateExpressionAsync<string?>("document.querySelector('.pager a:last-child').getAttribute('aria-disabled')"));
        // The one call is the first visit's, made in this same session; a page that sent its
        // restored answers again would make it two.
        Assert.Single(s.Calls("SubmitTableData"));
    }

    /// <summary>
    /// Every comic panel as drawn: no speech bubble or caption over any part of a character, over a prop,
    /// or over a landmark its panel's words name; every bubble, caption and sound word whole inside its
    /// panel and its words not cut; no sound word under a bubble; no bubble over other words.
    /// </summary>
    [Theory]
    [MemberData(nameof(WindowSizes))]
    public async Task ComicWordsLeaveTheCastAndWhatTheyTalkAboutInViewAndAreNeverCut(int width, int height)
    {
        await using var s = await browser.OpenAsync();
        await s.Page.SetViewportAsync(new ViewPortOptions { Width = width, Height = height });
        var faults = new List<string>();
        foreach (var page in ContentRoot.Pages())
        {
            await s.GoAsync(page);
            // A long name arrives after the art is drawn: the bubbles that show it are placed again.
            await s.Page.EvaluateExpressionAsync("document.querySelectorAll('.bubble [data-player-name]').forEach(e => e.textContent = 'Maximiliana-Rose')");
            // The evaluation waits for the promise, which resolves in the third animation frame,
            // giving the page time to place the bubbles again before they are measured.
            await s.Page.EvaluateExpressionAsync("new Promise(done => requestAnimationFrame(() => requestAnimationFrame(() => requestAnimationFrame(done))))");
            // `cut` needs more than 3 pixels of overlap on both axes: 10 wide by 3 high passes, 10
            // by 4 is a fault. `inside` allows 1 pixel. Figures found must equal the data-cast
            // entries containing "@", so a character that lost its marker is reported instead of
            // going unchecked. Landmark names are matched against lower-cased words and so must be
            // written in lower case. A range around a bubble's contents measures the words
            // themselves, which shows text spilling out of its box. Of two overlapping bubbles,
            // only the earlier is reported.
            var found = await s.Page.EvaluateExpressionAsync<string[]>(@"(() => {
                const faults = [];
                // Borders may touch: only an overlap more than 3 pixels deep each way counts.
                const cut = (a, b) => Math.min(a.right, b.right) - Math.max(a.left, b.left) > 3 && Math.min(a.bottom, b.bottom) - Math.max(a.top, b.top) > 3;
                const inside = (r, o) => r.left >= o.left - 1 && r.right <= o.right + 1 && r.top >= o.top - 1 && r.bottom <= o.bottom + 1;
                const text = e => e.textContent.replace(/\s+/g, ' ').trim().slice(0, 24);
                document.querySelectorAll('.panel').forEach((panel, n) => {
                    const art = panel.querySelector('.art');
                    if (!art) return;
                    const origin = art.getBoundingClientRect();
                    const cast = (art.getAttribute('data-cast') || '').split(/\s+/).filter(t => /@/.test(t)).length;
                    const figures = [...art.querySelectorAll('[data-figure]')];
                    if (figures.length !== cast) faults.push(`panel ${n + 1}: ${figures.length} of ${cast} characters can be found`);
                    const words = [...panel.querySelectorAll('.bubble, .caption')];
                    const said = words.map(w => w.textContent.toLowerCase()).join(' ');
                    const things = figures.map(f => ['character ' + f.getAttribute('data-figure'), f])
                        .concat([...art.querySelectorAll('[data-prop]')].map(p => ['prop ' + p.getAttribute('data-prop'), p]))
                        .concat([...art.querySelectorAll('[data-landmark]')].filter(l => said.includes(l.getAttribute('data-landmark'))).map(l => ['the ' + l.getAttribute('data-landmark'), l]));
                    words.forEach(w => {
                        const r = w.getBoundingClientRect(), what = `panel ${n + 1}: ""${text(w)}""`;
                        if (!inside(r, origin)) faults.push(`${what} leaves the panel`);
                        const range = document.createRange();
                        range.selectNodeContents(w);
                        if (!inside(range.getBoundingClientRect(), r)) faults.push(`${what} cuts its words`);
                        things.forEach(([name, t]) => { if (cut(r, t.getBoundingClientRect())) faults.push(`${what} covers ${name}`); });
                        words.forEach(o => { if (o !== w && o.classList.contains('bubble') && cut(o.getBoundingClientRect(), r) && words.indexOf(o) > words.indexOf(w)) faults.push(`${what} is under another bubble`); });
                    });
                    panel.querySelectorAll('.sfx').forEach(x => {
                        const r = x.getBoundingClientRect(), what = `panel ${n + 1}: sound ""${text(x)}""`;
                        if (!inside(r, origin)) faults.push(`${what} is clipped by the panel edge`);
                        words.forEach(w => { if (cut(r, w.getBoundingClientRect())) faults.push(`${what} is under ""${text(w)}""`); });
                    });
                });
                return faults;
            })()");
            faults.AddRange(found.Select(f => page + ": " + f));
        }
        Assert.True(faults.Count == 0, faults.Count + " faults:\n" + string.Join("\n", faults));
    }
}
