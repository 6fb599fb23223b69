/*
 * Checks HttpRequest.ParseFromStream against requests built from a seeded Random. Generate draws a
 * request and keeps the decoded values beside the encoded bytes, so one test can compare every
 * part after AnyPieces has cut the bytes into reads. The other test passes the bytes through
 * Mutate and RandomPieces and checks body sizes, memory use and the spread of outcomes. Both run
 * inside RunBounded, which puts a time limit on the whole loop. A single Random goes through all
 * the helpers, so adding, removing or reordering a draw changes every request that follows it.
 */
using System.Text;

using Quillmere.WebServer;

namespace Quillmere.Tests.WebServer;

/// <summary>
/// Seeded random requests: well-formed ones must parse back to what was generated whatever the read
/// pieces, and mutated ones must end in a request or an <see cref="HttpParseException"/>, with a body
/// that never outgrows its declared length and memory that follows the bytes actually sent.
/// </summary>
public class RequestParserPropertyTests
{
    /// <summary>
    /// Mixes unreserved characters with ones that have a meaning in a target, plus a two-byte and a
    /// three-byte UTF-8 character, so escaping and decoding are both exercised.
    /// </summary>
    private const string TextAlphabet = "abcXYZ09-._~ /?&=%+:#\u00E9\u20AC";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Args and Headers are lists because their order is compared too. HeadLength is the index in
    /// Wire where the body starts.
    /// </summary>
    private sealed record Generated(
        string Method, string Url, List<KeyValuePair<string, string>> Args,
        List<KeyValuePair<string, string>> Headers, byte[] Body, byte[] Wire, int HeadLength);

    [Fact]
    public void WellFormedRequestsParseBackToWhatWasSent()
    {
        RunBounded(() =>
        {
            // The fixed seed makes a failing round number reproducible.
            var random = new Random(20240611);
            for (var round = 0; round < 2000; round++)
            {
                var generated = Generate(random);
                var request = HttpRequest.ParseFromStream(new ScriptedStream(AnyPieces(random, generated)));

                // Shows the head alone, since the body is random bytes and can run to tens of
                // thousands of them.
                var context = $"round {round}: {Wire.Text(generated.Wire[..generated.HeadLength])}";
                Assert.True(request.IsValid, context);
                Assert.Equal(generated.Method, request.Method);
                Assert.Equal(generated.Url, request.Url);
                Assert.Equal("HTTP/1.1", request.Version);
                Assert.Equal(Wire.Flat(generated.Args), Wire.Flat(request.Args));
                Assert.Equal(Wire.Flat(generated.Headers), Wire.Flat(request.Headers));
                Assert.Equal(generated.Body, request.BodyData);
            }
        });
    }

    [Fact]
    public void MutatedRequestsEndInARequestOrAParseError()
    {
        RunBounded(() =>
        {
            var random = new Random(777);
            int valid = 0, invalid = 0, errors = 0;
            for (var round = 0; round < 4000; round++)
            {
                var wire = Mutate(random, Generate(random).Wire);
                var stream = new ScriptedStream(RandomPieces(random, wire));

                // The counter belongs to the current thread, so tests running in parallel do not
                // add to it. It works because the parse runs synchronously on this thread.
                var before = GC.GetAllocatedBytesForCurrentThread();
                HttpRequest request;
                try
                {
                    request = HttpRequest.ParseFromStream(stream);
                }
                catch (HttpParseException)
                {
                    // A parse error is an accepted outcome and has no request to inspect, so the
                    // round ends here without the size and memory checks. Any other exception type
                    // escapes and fails the test.
                    errors++;
                    continue;
                }
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

                var context = $"round {round}: {Wire.Text(wire[..Math.Min(wire.Length, 300)])}";
                Assert.True(request.BodySize >= 0, context);
                Assert.True(request.BodyData.Length <= request.BodySize, context);
                if (request.IsValid)
                {
                    valid++;
                    // Valid means the whole declared body arrived; an invalid request may hold
                    // less, which the looser check above allows.
                    Assert.Equal(request.BodySize, request.BodyData.Length);
                }
                else
                {
                    invalid++;
                }
                // The bound grows with the bytes sent and not with the length claimed: a
                // 1,000-byte wire adds 64,000 bytes to the fixed part, even when its header claims
                // 2000000000.
                Assert.True(allocated < 2 * HttpRequest.UpFrontBodyLimit + 64L * wire.Length + 256 * 1024,
                    $"{context}: allocated {allocated} bytes");
            }
            // The mutations must reach every outcome, or the property says little.
            Assert.True(valid > 100 && invalid > 100 && errors > 100, $"valid {valid}, invalid {invalid}, errors {errors}");
        });
    }

    private static void RunBounded(Action body)
    {
        // LongRunning asks for a thread outside the pool's normal workers, as the loop may hold it
        // for a long time. When the limit passes, Wait returns false and the test fails, but the
        // task is not cancelled.
        var run = Task.Factory.StartNew(body, TaskCreationOptions.LongRunning);
        Assert.True(run.Wait(Limit), "the parser did not finish in time");
        run.GetAwaiter().GetResult();
    }

    private static Generated Generate(Random random)
    {
        var method = new[] { "GET", "POST", "PUT", "OPTIONS", "DELETE", "get" }[random.Next(6)];
        var path = "/" + RandomText(random, 0, 30);

        var args = new List<KeyValuePair<string, string>>();
        var query = new StringBuilder();
        var argCount = random.Next(0, 5);
        for (var i = 0; i < argCount; i++)
        {
            var key = RandomText(random, 0, 8);
            // The parser joins the values of a repeated key into one entry, which would no longer
            // match this list, so a repeat is dropped. An empty key is allowed once.
            if (args.Any(a => a.Key == key)) continue;
            var value = RandomText(random, 0, 12);
            args.Add(new(key, value));
            query.Append(query.Length == 0 ? '?' : '&').Append(Encode(key)).Append('=').Append(Encode(value));
        }

        var headers = new List<KeyValuePair<string, string>>();
        var headerCount = random.Next(0, 8);
        for (var i = 0; i < headerCount; i++)
        {
            // The "X-" prefix keeps random names from colliding with Content-Length or Cookie,
            // which the tests treat separately.
            var name = "X-" + new string(Enumerable.Range(0, random.Next(1, 10)).Select(_ => (char)random.Next('a', 'z' + 1)).ToArray());
            // A repeated header name can make the parser raise, and these requests must stay
            // well-formed.
            if (headers.Any(h => h.Key == name)) continue;
            // Values may hold spaces and colons; anything printable but a line end.
            var value = new string(Enumerable.Range(0, random.Next(0, random.Next(2) == 0 ? 40 : 3000))
                .Select(_ => (char)random.Next(0x20, 0x7F)).ToArray());
            headers.Add(new(name, value));
        }

        byte[] body = [];
        // About one request in three has no body and no Content-Length; the expected body is then
        // the empty array.
        if (random.Next(3) > 0)
        {
            body = new byte[random.Next(4) == 0 ? random.Next(0, 40000) : random.Next(0, 300)];
            random.NextBytes(body);
            // The header goes in at any position, the end included, so the parser cannot depend on
            // where the length is declared.
            headers.Insert(random.Next(headers.Count + 1), new("Content-Length", body.Length.ToString()));
        }

        // The path is encoded here while the record keeps it decoded, because Url is expected to
        // come back decoded. The query was already encoded piece by piece.
        var head = new StringBuilder($"{method} {Encode(path)}{query} HTTP/1.1\r\n");
        foreach (var (name, value) in headers) head.Append(name).Append(": ").Append(value).Append("\r\n");
        head.Append("\r\n");
        var headBytes = Wire.Bytes(head.ToString());
        return new Generated(method, path, args, headers, body, [.. headBytes, .. body], headBytes.Length);
    }

    private static string RandomText(Random random, int min, int max) =>
        new(Enumerable.Range(0, random.Next(min, max + 1)).Select(_ => TextAlphabet[random.Next(TextAlphabet.Length)]).ToArray());

    /// <summary>Percent-encodes everything but unreserved characters and "/", as UTF-8.</summary>
    private static string Encode(string text)
    {
        var encoded = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            var c = (char)b;
            var plain = char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~' or '/';
            if (plain) encoded.Append(c);
            else if (c == ' ' && b % 2 == 0) encoded.Append('+');
            else encoded.Append('%').Append(b.ToString(b % 3 == 0 ? "x2" : "X2"));
        }
        return encoded.ToString();
    }

    /// <summary>
    /// Pieces a request may come in: reads of a few bytes, full buffers and sizes either side of one, so
    /// reads end anywhere in the head and the body.
    /// </summary>
    private static List<byte[]> AnyPieces(Random random, Generated generated)
    {
        var buffer = (int)HttpRequest.BufferSize;
        var pieces = new List<byte[]>();
        for (var at = 0; at < generated.Wire.Length;)
        {
            var size = random.Next(4) switch
            {
                0 => random.Next(1, 16),
                1 => buffer,
                _ => random.Next(1, 2 * buffer),
            };
            // Trims the last piece so that the pieces add up to exactly the wire bytes.
            size = Math.Min(size, generated.Wire.Length - at);
            pieces.Add(generated.Wire[at..(at + size)]);
            at += size;
        }
        return pieces;
    }

    /// <summary>
    /// Takes bare bytes because a mutated wire has no Generated record to match. An empty wire
    /// gives an empty list.
    /// </summary>
    private static List<byte[]> RandomPieces(Random random, byte[] wire)
    {
        var pieces = new List<byte[]>();
        for (var at = 0; at < wire.Length;)
        {
            var size = random.Next(3) == 0 ? (int)HttpRequest.BufferSize : random.Next(1, 2 * (int)HttpRequest.BufferSize);
            size = Math.Min(size, wire.Length - at);
            pieces.Add(wire[at..(at + size)]);
            at += size;
        }
        return pieces;
    }

    /// <summary>
    /// Applies one to three changes, each to the result of the one before, so a later change can
    /// hit an inserted header or an already truncated request.
    /// </summary>
    private static byte[] Mutate(Random random, byte[] wire)
    {
        var bytes = new List<byte>(wire);
        var specials = Wire.Bytes(" \r\n:?&=%+");
        var mutations = random.Next(1, 4);
        for (var m = 0; m < mutations; m++)
        {
            var at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            switch (random.Next(7))
            {
                // The guard matters once an earlier change has emptied the list: there is no byte
                // to replace, and the switch falls to the default case, which inserts noise.
                case 0 when bytes.Count > 0:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 1:
                    bytes.Insert(at, specials[random.Next(specials.Length)]);
                    break;
                case 2 when bytes.Count > 0:
                    // Removes 1 to 40 bytes without passing the end: at the last index the limit
                    // is 1, so exactly one byte goes.
                    bytes.RemoveRange(at, random.Next(1, Math.Min(40, bytes.Count - at) + 1));
                    break;
                case 3:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 4:
                    var claim = new[] { "2000000000", "-5", "99999999999", " 7 ", "x", "", "0", "65536", "1048577" }[random.Next(9)];
                    // Goes right after the request line, ahead of any length already declared.
                    // With no line feed, FirstLineEnd gives Count, and Min brings Count + 1 back
                    // to a legal insert position.
                    bytes.InsertRange(Math.Min(FirstLineEnd(bytes) + 1, bytes.Count), Wire.Bytes($"Content-Length: {claim}\r\n"));
                    break;
                case 5:
                    // A repeated Cookie header is one of the cases the parser must reject with an
                    // error.
                    bytes.InsertRange(Math.Min(FirstLineEnd(bytes) + 1, bytes.Count), Wire.Bytes("Cookie: a\r\nCookie: b\r\n"));
                    break;
                default:
                    var noise = new byte[random.Next(1, 20000)];
                    random.NextBytes(noise);
                    bytes.InsertRange(at, noise);
                    break;
            }
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// Gives the index of the first line feed, or Count when there is none, so callers must clamp
    /// before adding to it.
    /// </summary>
    private static int FirstLineEnd(List<byte> bytes)
    {
        var lf = bytes.IndexOf((byte)'\n');
        return lf < 0 ? bytes.Count : lf;
    }
}
