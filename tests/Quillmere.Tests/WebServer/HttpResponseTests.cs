/*
 * Pins the exact bytes a response puts on the wire: status line, headers in the order they were
 * added, content headers, an empty line and the body, with lines ended by a single newline. Each
 * response is made by CreateDefaultHttpResponse from a request parsed out of a scripted stream,
 * changed as a handler would, and in the wire tests sent into a memory stream. ContentType and
 * ContentLength become headers only in Send, which is why they come last.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

using Quillmere.WebServer;

namespace Quillmere.Tests.WebServer;

public class HttpResponseTests
{
    private const string DatePattern = @"[A-Z][a-z]{2}, \d{2} [A-Z][a-z]{2} \d{4} \d{2}:\d{2}:\d{2} GMT";

    /// <summary>
    /// The invalid request breaks off before its version and closing blank line; the default
    /// response made from it has status 400, while the valid one gives 200.
    /// </summary>
    private static HttpRequest Request(bool valid) =>
        HttpRequest.ParseFromStream(new ScriptedStream(valid ? "GET / HTTP/1.1\r\n\r\n" : "GET /"));

    private static string Sent(HttpResponse response)
    {
        var output = new MemoryStream();
        response.Send(output);
        return Encoding.UTF8.GetString(output.ToArray());
    }

    /// <summary>The wire text with the date replaced by a marker, after checking its form.</summary>
    private static string WithoutDate(string wire)
    {
        // The dot stops at a newline, so the group is the rest of the line; with no Date header it
        // is empty and the next check fails.
        var date = Regex.Match(wire, "\nDate: (.*)\n");
        Assert.Matches("^" + DatePattern + "$", date.Groups[1].Value);
        return wire.Replace(date.Groups[1].Value, "<date>");
    }

    [Fact]
    public void DefaultResponsesCarryServerAndDateOnly()
    {
        var notFound = HttpResponse.CreateDefaultHttpResponse(Request(valid: true));
        notFound.StatusCode = HttpStatusCode.NotFound;

        Assert.Equal("HTTP/1.1 404 Not Found\nServer: HttpServer\nDate: <date>\n\n", WithoutDate(Sent(notFound)));
        Assert.Equal(
            "HTTP/1.1 400 Bad Request\nServer: HttpServer\nDate: <date>\n\n",
            WithoutDate(Sent(HttpResponse.CreateDefaultHttpResponse(Request(valid: false)))));
    }

    [Fact]
    public void TheDateIsTheCurrentUtcTime()
    {
        // The header has whole seconds only, so its date can lie almost a second before the
        // response was made; the margin covers that.
        var before = DateTime.UtcNow.AddSeconds(-1);
        var response = HttpResponse.CreateDefaultHttpResponse(Request(valid: true));
        var after = DateTime.UtcNow.AddSeconds(1);

        var date = DateTime.ParseExact(response.Headers["Date"]!, "r", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        Assert.InRange(date, before, after);
    }

    [Fact]
    public void TheDateFollowsTheClockFromSecondToSecond()
    {
        var first = HttpResponse.CreateDefaultHttpResponse(Request(valid: true)).Headers["Date"];
        var started = DateTime.UtcNow;
        string now;
        // Waits for the clock to show a new second, at most five seconds long, so that a date kept
        // from the first response would be caught.
        do
        {
            Thread.Sleep(20);
            now = DateTime.UtcNow.ToString("r", CultureInfo.InvariantCulture);
        }
        while (now == first && DateTime.UtcNow - started < TimeSpan.FromSeconds(5));

        var later = HttpResponse.CreateDefaultHttpResponse(Request(valid: true)).Headers["Date"];
        // Another second may begin between the two readings, so the date may match either.
        var after = DateTime.UtcNow.ToString("r", CultureInfo.InvariantCulture);
        Assert.NotEqual(first, later);
        Assert.True(later == now || later == after, $"{later} is neither {now} nor {after}");
    }

    [Fact]
    public void ContentHeadersComeLastThenTheRawBody()
    {
        var response = HttpResponse.CreateDefaultHttpResponse(Request(valid: true));
        response.Headers.Add("Access-Control-Allow-Origin", "*");
        response.ContentType = "text/html";
        response.ContentLength = 5;
        // A zero byte, 0xFF, which does not occur in UTF-8, and a CR LF pair would all show up a
        // body that was converted as text.
        response.BodyData = [0x68, 0x00, 0xFF, 0x0D, 0x0A];

        var output = new MemoryStream();
        response.Send(output);
        var wire = output.ToArray();

        var head = Encoding.UTF8.GetString(wire, 0, wire.Length - 5);
        Assert.Equal(
            "HTTP/1.1 200 Ok\nServer: HttpServer\nDate: <date>\nAccess-Control-Allow-Origin: *\n" +
            "Content-Type: text/html\nContent-Length: 5\n\n",
            WithoutDate(head));
        Assert.Equal(new byte[] { 0x68, 0x00, 0xFF, 0x0D, 0x0A }, wire[^5..]);
    }

    /// <summary>
    /// The sizes are no body, exactly 64 KiB and one byte more. The head is longer in bytes than in
    /// characters, so a length counted in characters would cut it short.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(65536)]
    [InlineData(65537)]
    public void NonAsciiHeadersGoOutAsUtf8InFrontOfTheWholeBody(int bodySize)
    {
        // Every character here takes more than one byte, up to four for the pair that makes one emoji.
        const string value = "\u00E9t\u00E9 \u20AC \uD83D\uDE00";
        var response = HttpResponse.CreateDefaultHttpResponse(Request(valid: true));
        response.Headers.Add("X-\u00DCber", value);
        response.Redirect("/\u00FC\u20AC");
        var body = new byte[bodySize];
        new Random(bodySize).NextBytes(body);
        // With size 0 the response gets null while body stays an empty array; wire[^0..] is empty
        // too, so the last check still holds.
        response.BodyData = bodySize == 0 ? null : body;

        var output = new MemoryStream();
        response.Send(output);
        var wire = output.ToArray();

        var head = Encoding.UTF8.GetString(wire, 0, wire.Length - bodySize);
        Assert.Equal(
            $"HTTP/1.1 302 Redirection\nServer: HttpServer\nDate: <date>\nX-\u00DCber: {value}\nLocation: /\u00FC\u20AC\n\n",
            WithoutDate(head));
        Assert.Equal(body, wire[^bodySize..]);
    }

    /// <summary>
    /// BodyText does not set ContentLength, so it stays 0 and no header goes out; a handler that
    /// wants one sets it.
    /// </summary>
    [Fact]
    public void ABodyTextWithoutContentLengthIsSentWithoutTheHeader()
    {
        var response = HttpResponse.CreateDefaultHttpResponse(Request(valid: true));
        response.BodyText = "<html>\u00E9</html>";

        Assert.Equal("HTTP/1.1 200 Ok\nServer: HttpServer\nDate: <date>\n\n<html>\u00E9</html>", WithoutDate(Sent(response)));
        Assert.Equal(0, response.ContentLength);
    }

    /// <summary>
    /// The second call changes the value in place, so Location keeps its spot between X-Before and
    /// X-After and is not sent twice.
    /// </summary>
    [Fact]
    public void RedirectAddsLocationAfterThePresentHeadersAndReplacesIt()
    {
        var response = HttpResponse.CreateDefaultHttpResponse(Request(valid: true));
        response.Headers.Add("X-Before", "1");
        response.Redirect("/first.html");
        response.Headers.Add("X-After", "2");
        response.Redirect("/next.html");

        Assert.Equal(
            "HTTP/1.1 302 Redirection\nServer: HttpServer\nDate: <date>\nX-Before: 1\nLocation: /next.html\nX-After: 2\n\n",
            WithoutDate(Sent(response)));
    }

    /// <summary>
    /// Code 405 is not in the table, so its text is empty and the line ends after the space that
    /// follows the version.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.Ok, "200 Ok")]
    [InlineData(HttpStatusCode.NoContent, "204 No Content")]
    [InlineData(HttpStatusCode.Moved, "301 Moved Permanently")]
    [InlineData(HttpStatusCode.Redirect, "302 Redirection")]
    [InlineData(HttpStatusCode.InternalServerError, "500 Internal Server Error")]
    [InlineData(HttpStatusCode.ServiceUnavailable, "503 Service Unavailable")]
    [InlineData((HttpStatusCode)405, "")]
    public void TheStatusLineIsTheVersionASpaceAndTheTableText(HttpStatusCode code, string text)
    {
        var response = HttpResponse.CreateDefaultHttpResponse(Request(valid: true));
        response.StatusCode = code;

        Assert.StartsWith("HTTP/1.1 " + text + "\nServer: ", Sent(response));
    }

    /// <summary>
    /// Send adds the content headers itself from the two properties, and adding a name already
    /// present throws. That happens before the first byte is written, so the output stays empty.
    /// </summary>
    [Theory]
    [InlineData("Content-Type")]
    [InlineData("Content-Length")]
    public void SendFailsWhenAHandlerAddedAContentHeaderItself(string header)
    {
        var response = HttpResponse.CreateDefaultHttpResponse(Request(valid: true));
        response.Headers.Add(header, "1");
        response.ContentType = "text/plain";
        response.ContentLength = 1;
        var output = new MemoryStream();

        Assert.Throws<ArgumentException>(() => response.Send(output));
        Assert.Equal(0, output.Length);
    }
}
