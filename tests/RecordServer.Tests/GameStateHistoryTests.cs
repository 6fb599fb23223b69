/*
 * Checks that the page shows a player's latest save while the export keeps them all, also after a
 * restart.
 */
namespace Quillmere.RecordServer.Tests;

public sealed class GameStateHistoryTests
{
    [Fact]
    public async Task TheLatestSavePerPlayerIsShownAndEverySaveIsKept()
    {
        await using var server = await RunningServer.StartAsync();
        await server.PostOkAsync(Forms.State("ann", """{"step":"first-save"}"""));
        await server.PostOkAsync(Forms.State("bob", """{"step":"bob-only-save"}"""));
        await server.PostOkAsync(Forms.State("ann", """{"step":"second-save"}"""));

        var page = await server.PageAsync();
        Assert.Contains("second-save", page);
        Assert.Contains("bob-only-save", page);
        Assert.DoesNotContain("first-save", page);
        // Ann's two saves; bob has one.
        Assert.Contains("2 saves kept", page);

        // Restarting before the export shows that the saves were stored and not just held in
        // memory.
        await server.RestartAsync();
        var states = await server.CsvAsync("/saved-states.csv");
        Assert.Equal(["userid", "jsondata", "received_at", "latest"], states[0]);
        // Rows come in the order received, not grouped by player. Column 2, the time of receipt,
        // differs from run to run and is left out.
        Assert.Equal(
            new[]
            {
                new[] { "ann", """{"step":"first-save"}""", "no" },
                ["bob", """{"step":"bob-only-save"}""", "yes"],
                ["ann", """{"step":"second-save"}""", "yes"],
            },
            states.Skip(1).Select(r => new[] { r[0], r[1], r[3] }));
    }
}
