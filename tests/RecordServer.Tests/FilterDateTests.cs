/*
 * Checks which days a date filter accepts at the far ends of the calendar, where turning a local
 * day into a point in time can overflow. One test goes through the pages, which must answer with a
 * readable 400; the other calls FilterText.ToFilter with fixed zones, where null means refused.
 */
using System.Net;

using Quillmere.RecordServer.Views;

namespace Quillmere.RecordServer.Tests;

public sealed class FilterDateTests
{
    [Fact]
    public async Task ADateBeyondWhatTheRecordsCanHoldIsRefusedOnAPage()
    {
        await using var server = await RunningServer.StartAsync();
        var code = await server.CreateClassAsync("Dates");
        await server.PostOkAsync(code, Forms.Answer("ann", "1", "How many?", "3", "true", "1", "false"));

        foreach (var path in new[] { "/problems?to=9999-12-31", "/student?name=ann&to=9999-12-31" })
        {
            using var response = await server.Teacher.GetAsync("/classes/" + code + path);
            var body = await response.Content.ReadAsStringAsync();
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
            Assert.Contains("Dates out of range", body);
            Assert.Contains("too far in the past or the future", body);
        }

        // The first and last days that can be held in any zone are still a filter.
        Assert.Contains("How many?", await server.PageAsync("/classes/" + code + "/student?name=ann&from=0001-01-02&to=9999-12-30"));
    }

    /// <summary>
    /// A zone ahead of UTC reaches midnight earlier: in Tokyo 0001-01-01 begins before the first
    /// moment that can be held, while in UTC and Los Angeles it fits. As a last day, 9999-12-30 is
    /// held and 9999-12-31 is not.
    /// </summary>
    [Theory]
    [InlineData("Asia/Tokyo", "0001-01-01", null, false)]
    [InlineData("Asia/Tokyo", "0001-01-02", "9999-12-30", true)]
    [InlineData("UTC", "0001-01-01", null, true)]
    [InlineData("UTC", null, "9999-12-31", false)]
    [InlineData("America/Los_Angeles", "0001-01-01", "9999-12-30", true)]
    [InlineData("America/Los_Angeles", null, "9999-12-31", false)]
    public void DaysAreRefusedOnlyWhenTheyCannotBeHeldInTheServersZone(string zone, string? from, string? to, bool held)
    {
        var filter = new FilterText(null, null, from, to).ToFilter(TimeZoneInfo.FindSystemTimeZoneById(zone), exactStudent: true);
        Assert.Equal(held, filter is not null);
        if (filter is not null && from is not null)
        {
            var day = DateOnly.ParseExact(from, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
            // The filter starts at midnight by the zone's own clock, so the offset is left out of
            // the comparison.
            Assert.Equal(day.ToDateTime(TimeOnly.MinValue), filter.From!.Value.DateTime);
        }
    }
}
