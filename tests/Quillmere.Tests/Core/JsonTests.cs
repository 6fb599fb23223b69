/*
 * Checks how JSON text is read into plain record classes and written back. Reading is lenient
 * about members and strict about the text: a missing, unknown or mistyped value leaves the member
 * as its constructor set it, while text that is not one well-formed object throws
 * JsonRecordException. Several tests compare records by their written JSON, since the classes
 * define no equality and the text covers their members at once. No Engine is needed here.
 */
using System.Text.Json;

using Quillmere.Platform.Core;

namespace Quillmere.Tests.Core;

public sealed class JsonTests
{
    public sealed class Inner
    {
        public string? name;
        public int[]? values;
    }

    /// <summary>
    /// Holds one member of each supported kind, both fields and properties. Names are the JSON
    /// keys, matched by case, so renaming a member changes what the tests read.
    /// </summary>
    public sealed class Message
    {
        public string? function;
        /// <summary>
        /// A start value other than zero lets a test tell "left alone" from "set to the default";
        /// Label serves the same way.
        /// </summary>
        public int count = 7;
        public long big;
        public float ratio;
        public double precise;
        public bool flag;
        public int? maybe;
        public Inner? inner;
        public int[]? numbers;
        public List<string?>? names;
        public List<Inner?>? items;

        public string Label { get; set; } = "label";

        /// <summary>
        /// Without a setter it is written but cannot be read back; a value for it in the text is
        /// ignored.
        /// </summary>
        public int ReadOnly => 3;
    }

    public class Base
    {
        public int a;
    }

    /// <summary>
    /// The property C sits between two fields so that the write order of mixed members can be seen.
    /// </summary>
    public sealed class Derived : Base
    {
        public string? b;

        public int C { get; set; }

        public double d;
    }

    public sealed class Node
    {
        public string? id;
        public Node? next;
    }

    [Fact]
    public void ReadsEverySupportedKind()
    {
        // 9007199254740993 is 2^53 + 1, which a double cannot hold, so the long must not be read
        // by way of one.
        var m = Json.Read<Message>("""
            {"function":"RandomDungeon","count":3,"big":9007199254740993,"ratio":0.25,"precise":1e-300,
             "flag":true,"maybe":5,"inner":{"name":"n","values":[1,2]},"numbers":[4,5,6],
             "names":["x","y"],"items":[{"name":"i1"},null],"Label":"L"}
            """);
        Assert.Equal("RandomDungeon", m.function);
        Assert.Equal(3, m.count);
        Assert.Equal(9007199254740993L, m.big);
        Assert.Equal(0.25f, m.ratio);
        Assert.Equal(1e-300, m.precise);
        Assert.True(m.flag);
        Assert.Equal(5, m.maybe);
        Assert.Equal("n", m.inner!.name);
        Assert.Equal([1, 2], m.inner.values!);
        Assert.Equal([4, 5, 6], m.numbers!);
        Assert.Equal(["x", "y"], m.names!);
        Assert.Equal("i1", m.items![0]!.name);
        Assert.Null(m.items[1]);
        Assert.Equal("L", m.Label);
    }

    [Fact]
    public void MissingAndUnknownKeysLeaveTheConstructorsValues()
    {
        // Keys that differ only in case count as unknown, and the nested value under "other" has
        // to be skipped whole.
        var m = Json.Read<Message>("""{"Function":"wrong case","COUNT":1,"other":{"deep":[1,{"x":2}]},"ReadOnly":9}""");
        Assert.Equal(Json.Write(new Message()), Json.Write(m));
        Assert.Null(m.function);
        Assert.Equal(7, m.count);
    }

    // Each value has the wrong kind for its member, which must keep its initial value.
    [Theory]
    [InlineData("""{"count":"5"}""")]
    [InlineData("""{"count":5.5}""")]
    [InlineData("""{"count":1e20}""")]
    [InlineData("""{"count":true}""")]
    [InlineData("""{"count":null}""")]
    [InlineData("""{"count":[1]}""")]
    [InlineData("""{"big":"12"}""")]
    [InlineData("""{"big":1.5}""")]
    [InlineData("""{"ratio":1e39}""")]
    [InlineData("""{"precise":1e400}""")]
    [InlineData("""{"precise":"1"}""")]
    [InlineData("""{"flag":"true"}""")]
    [InlineData("""{"flag":1}""")]
    [InlineData("""{"maybe":"x"}""")]
    [InlineData("""{"function":5}""")]
    [InlineData("""{"function":{"a":1}}""")]
    [InlineData("""{"Label":false}""")]
    [InlineData("""{"inner":[1]}""")]
    [InlineData("""{"inner":"text"}""")]
    [InlineData("""{"numbers":{"0":1}}""")]
    [InlineData("""{"names":"a,b"}""")]
    public void AValueOfTheWrongKindLeavesTheMemberAlone(string json)
    {
        // Out-of-range numbers count as the wrong kind too: 1e20 for an int, 1e39 for a float and
        // 1e400 for a double. Null does as well for count, which is a plain int and keeps its 7.
        Assert.Equal(Json.Write(new Message()), Json.Write(Json.Read<Message>(json)));
    }

    [Fact]
    public void WrongKindsInsideArraysKeepTheirPositions()
    {
        // A bad element becomes its type's default, 0 or null, instead of being dropped, so later
        // elements keep their index.
        var m = Json.Read<Message>("""{"numbers":[1,"x",3.5,4],"names":["a",1,null,"d"],"items":[5,{"name":"ok"}]}""");
        Assert.Equal([1, 0, 0, 4], m.numbers!);
        Assert.Equal(["a", null, null, "d"], m.names!);
        Assert.Null(m.items![0]);
        Assert.Equal("ok", m.items[1]!.name);
    }

    [Fact]
    public void NullClearsMembersThatCanBeNull()
    {
        // Label is declared without a question mark, yet null still replaces its start value,
        // because a string reference can hold null at run time.
        var m = Json.Read<Message>("""{"Label":null,"maybe":null,"inner":null}""");
        Assert.Null(m.Label);
        Assert.Null(m.maybe);
        Assert.Null(m.inner);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not json")]
    [InlineData("{")]
    [InlineData("""{"a":1,}""")]
    [InlineData("""{"a":1} {"b":2}""")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("42")]
    [InlineData("null")]
    [InlineData("{'a':1}")]
    public void TextThatIsNotAnObjectFails(string? text)
    {
        // Read and TryRead must agree on what fails: one throws, the other returns false and hands
        // back null.
        Assert.Throws<JsonRecordException>(() => Json.Read<Message>(text));
        Assert.False(Json.TryRead<Message>(text, out var record));
        Assert.Null(record);
    }

    [Fact]
    public void DeepNestingFailsCleanly()
    {
        // The braces balance, 5001 opened and 5001 closed, so the text is valid JSON and depth is
        // the one reason to fail. It must end in the record exception, because a stack overflow
        // would kill the test process.
        var text = "{\"next\":" + string.Concat(Enumerable.Repeat("{\"next\":", 5000)) + "null" + new string('}', 5001);
        Assert.Throws<JsonRecordException>(() => Json.Read<Node>(text));
    }

    [Fact]
    public void RecursiveRecordsReadAtEveryLevel()
    {
        var node = Json.Read<Node>("""{"id":"1","next":{"id":"2","next":{"id":"3"}}}""");
        Assert.Equal("3", node.next!.next!.id);
        Assert.Null(node.next.next.next);
    }

    [Fact]
    public void UnicodeAndEscapesRoundTrip()
    {
        const string tricky = "quote\" backslash\\ slash/ nl\n tab\t nul\0 ctl\u0001 <script>&'\u00e9 \u6f22\u5b57 \ud83d\ude00 \u2028";
        var written = Json.Write(new Inner { name = tricky });
        Assert.Equal(tricky, Json.Read<Inner>(written).name);
        // A second, independent parser reads the text too, so an error shared by the writer and
        // the reader would not go unseen.
        Assert.Equal(tricky, JsonDocument.Parse(written).RootElement.GetProperty("name").GetString());
        // Safe to embed in a page script: no raw line breaks or markup characters.
        Assert.DoesNotContain('\n', written);
        // Checks the raw text: these characters have to appear as escapes, although they read back
        // unchanged.
        Assert.DoesNotContain('<', written);
        Assert.DoesNotContain('\u2028', written);
    }

    [Fact]
    public void WriteFollowsDeclarationOrderBaseFirst()
    {
        var written = Json.Write(new Derived { a = 1, b = "two", C = 3, d = 4.5 });
        // Listing fields before properties would put d ahead of C and fail here.
        Assert.Equal("""{"a":1,"b":"two","C":3,"d":4.5}""", written);
        var back = Json.Read<Derived>(written);
        Assert.Equal((1, "two", 3, 4.5), (back.a, back.b, back.C, back.d));
    }

    [Fact]
    public void NestedRecordsRoundTrip()
    {
        // Picks edge values: both ends of int, the lowest long, an empty array, nulls inside
        // lists, and a nullable int of 0, which must not turn into null.
        var m = new Message
        {
            function = "f",
            count = -3,
            big = long.MinValue,
            ratio = 0.1f,
            precise = Math.PI,
            maybe = 0,
            inner = new Inner { name = "in", values = [int.MaxValue, int.MinValue] },
            numbers = [],
            names = ["a", null],
            items = [new Inner { values = [1] }, null],
            Label = "",
        };
        var written = Json.Write(m);
        var back = Json.Read<Message>(written);
        Assert.Equal(written, Json.Write(back));
        Assert.Equal(0.1f, back.ratio);
        Assert.Equal(Math.PI, back.precise);
        Assert.Contains("\"ReadOnly\":3", written);
    }

    [Fact]
    public void NonFiniteNumbersAreWrittenAsNull()
    {
        // JSON has no notation for NaN or infinity. The null written in their place does not fit a
        // float, so ratio reads back as its initial 0.
        var written = Json.Write(new Message { ratio = float.NaN, precise = double.PositiveInfinity });
        Assert.Contains("\"ratio\":null", written);
        Assert.Contains("\"precise\":null", written);
        Assert.Equal(0f, Json.Read<Message>(written).ratio);
    }

    [Fact]
    public void AReferenceCycleFailsInsteadOfOverflowingTheStack()
    {
        var node = new Node { id = "loop" };
        // A node that is its own next would be followed without end, so the writer needs a limit
        // of its own.
        node.next = node;
        Assert.Throws<JsonRecordException>(() => Json.Write(node));
    }

    /// <summary>
    /// The verbatim strings hand the escapes to the JSON reader as text. A high surrogate followed
    /// by a low one forms one character; in the swapped case neither half has its partner, so two
    /// replacement characters come out. In the last case the backslash itself is escaped, so the
    /// letters after it are plain text.
    /// </summary>
    [Theory]
    [InlineData(@"{""name"":""a\ud800b""}", "a\uFFFDb")]
    [InlineData(@"{""name"":""a\udc00b""}", "a\uFFFDb")]
    [InlineData(@"{""name"":""end\uDBFF""}", "end\uFFFD")]
    [InlineData(@"{""name"":""\ud83d\ude00 pair""}", "\ud83d\ude00 pair")]
    [InlineData(@"{""name"":""\ude00\ud83d swapped""}", "\uFFFD\uFFFD swapped")]
    [InlineData(@"{""name"":""not an escape \\ud800""}", @"not an escape \ud800")]
    public void UnpairedSurrogatesReadAsReplacementCharacters(string json, string name) =>
        Assert.Equal(name, Json.Read<Inner>(json).name);

    /// <summary>
    /// Here the lone surrogate is a raw character in the input, not an escape. It is kept in the
    /// method body because attribute arguments are stored as UTF-8, which cannot hold one.
    /// </summary>
    [Fact]
    public void AnUnpairedSurrogateCharacterReadsAsAReplacementCharacter() =>
        Assert.Equal("raw \uFFFD char", Json.Read<Inner>("{\"name\":\"raw \ud800 char\"}").name);
}
