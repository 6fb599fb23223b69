/*
 * Checks which form fields the DatabaseAccess request methods queue for game states, answers and
 * table data. Each test makes a RecordQueueRig, calls the request methods under test and reads the
 * rig's task queue without stepping it. Where one record is expected, its fields go through
 * Queued, which checks the record id and takes it off, so the tests compare only the other fields.
 * The cached user name comes from the static DatabaseAccess.UserNameSource, so a test that depends
 * on it must set it before the request.
 */
using Quillmere.Records;

namespace Quillmere.Tests.Records;

/// <summary>What each record request puts on the queue; the queue is not stepped, so nothing is sent.</summary>
[Collection(EngineCollection.Name)]
public sealed class RecordRequestTests
{
    private const string Url = "http://127.0.0.1:9/quillmere_db/game_log_db_quillmere.php";

    /// <summary>The queued record's fields, less its unique id (checked here: one, last, 32 hex digits).</summary>
    private static (string Name, string? Value)[] Queued(RecordQueueRig rig)
    {
        // Single fails on an empty queue as well as on two records, so each test that calls Queued
        // also proves that its request queued exactly one.
        var fields = rig.Queue.taskQueue.Single().formFields;
        Assert.Equal(DatabaseAccess.RecordIdField, fields[^1].name);
        Assert.Matches("^[0-9a-f]{32}$", fields[^1].value);
        // The check of the last field alone would miss a second id earlier in the list.
        Assert.Single(fields, f => f.name == DatabaseAccess.RecordIdField);
        return fields.SkipLast(1).Select(f => (f.name, f.value)).ToArray();
    }

    [Theory]
    [InlineData("ana", "{\"level\":3,\"items\":[\"key\"]}")]
    [InlineData("ana", "{\"function\":\"UpdateGameState\",\"level\":3}")]
    [InlineData("ana", "not json at all")]
    [InlineData("", "{}")]
    [InlineData(null, "{}")]
    public void GameStatePostsTheCachedNameAndTheTextAsItStands(string? userName, string json)
    {
        using var rig = new RecordQueueRig(Url);
        // A null name must reach the field as null and an empty one as "", so the rows keep the
        // two cases apart.
        DatabaseAccess.UserNameSource = () => userName;

        DatabaseAccess.DoUpdateGameState(json);

        // The jsondata value must equal the input character for character: text that is not JSON
        // is queued too, and a "function" key stays in it.
        Assert.Equal(new[] { ("action", (string?)"save-db-state"), ("userid", userName), ("jsondata", json) }, Queued(rig));
        var task = rig.Queue.taskQueue.Single();
        Assert.Equal(Url, task.RemoteScriptURL);
        Assert.Equal(DatabaseAccess.DatabaseTask.PayloadType.FormFields, task.payloadType);
    }

    /// <summary>
    /// Each row pairs a message with six expected values, ordered problem_number, question,
    /// student_answer, correct, tries, hint_read, whatever order the message has. A missing key and
    /// a JSON null both give null: in the third row student_answer is absent and hint_read is null.
    /// </summary>
    public static TheoryData<string, string?[]> AnswerMessages => new()
    {
        {
            "{\"function\":\"UpdateAnswersTable\",\"problem_number\":\"4\",\"question\":\"2+2?\",\"student_answer\":\"4\",\"correct\":\"true\",\"tries\":\"1\",\"hint_read\":\"false\"}",
            new[] { "4", "2+2?", "4", "true", "1", "false" }
        },
        // Missing keys post empty fields; unknown keys are ignored.
        { "{\"question\":\"Why?\",\"extra\":\"x\"}", new[] { null, "Why?", null, null, null, null } },
        // Numbers, booleans and nested values are kept as their JSON text instead of being lost.
        { "{\"problem_number\":7,\"correct\":false,\"tries\":2,\"hint_read\":null,\"question\":{\"a\":[1]}}", new[] { "7", "{\"a\":[1]}", null, "false", "2", null } },
        // The last of a repeated key counts; escapes are decoded.
        { "{\"student_answer\":\"a\",\"student_answer\":\"\\u00e9 \\\"b\\\"\"}", new[] { null, null, "é \"b\"", null, null, null } },
        // A lone surrogate escape from a page still gives a record.
        { "{\"question\":\"x\\ud800y\"}", new[] { null, "x\ud800y", null, null, null, null } },
    };

    /// <summary>
    /// With discovery enumeration off, the rows are built when the test runs and need not be
    /// serialized before it. That matters for the lone surrogate, which has no valid UTF-8 form.
    /// </summary>
    [Theory]
    [MemberData(nameof(AnswerMessages), DisableDiscoveryEnumeration = true)]
    public void AnswersPostEightFieldsInOrder(string message, string?[] values)
    {
        using var rig = new RecordQueueRig(Url);
        DatabaseAccess.UserNameSource = () => "ana";

        DatabaseAccess.DoUpdateAnswersTable(message);

        // Zip pairs names and values by position and stops at the shorter list, so a row must hold
        // all six values, with null for an empty field.
        var expected = new[] { ("action", (string?)"write-answers-record"), ("userid", "ana") }
            .Concat(new[] { "problem_number", "question", "student_answer", "correct", "tries", "hint_read" }.Zip(values))
            .ToArray();
        Assert.Equal(expected, Queued(rig));
    }

    /// <summary>
    /// The second value is the expected ninth field: null means that no such field is queued, ""
    /// that it is queued empty.
    /// </summary>
    public static TheoryData<string, string?> WorkedAnswerMessages => new()
    {
        // Pages of older versions send no such key: nothing follows the eight fields.
        { "{\"problem_number\":\"1\",\"tries\":\"3\"}", null },
        { "{\"problem_number\":\"1\",\"tries\":\"3\",\"worked_answer\":\"true\"}", "true" },
        { "{\"worked_answer\":\"false\",\"problem_number\":\"1\",\"tries\":\"3\"}", "false" },
        { "{\"problem_number\":\"1\",\"tries\":\"3\",\"worked_answer\":true}", "true" },
        // Present but null: the key was sent, so the field is, empty.
        { "{\"problem_number\":\"1\",\"tries\":\"3\",\"worked_answer\":null}", "" },
    };

    [Theory]
    [MemberData(nameof(WorkedAnswerMessages), DisableDiscoveryEnumeration = true)]
    public void WorkedAnswerFollowsTheEightFieldsOnlyWhenTheMessageHasIt(string message, string? worked)
    {
        using var rig = new RecordQueueRig(Url);
        DatabaseAccess.UserNameSource = () => "ana";

        DatabaseAccess.DoUpdateAnswersTable(message);

        var fields = Queued(rig);
        Assert.Equal(
            new[] { "action", "userid", "problem_number", "question", "student_answer", "correct", "tries", "hint_read" },
            fields.Take(8).Select(f => f.Name));
        // Indexes 2 and 6 are problem_number and tries. Their values must stay in place even when
        // worked_answer comes first in the message, as in the third row.
        Assert.Equal(("1", "3"), (fields[2].Value, fields[6].Value));
        if (worked == null) Assert.Equal(8, fields.Length);
        else Assert.Equal(("worked_answer", (string?)worked), Assert.Single(fields.Skip(8)));
    }

    [Fact]
    public void TableDataPostsTheMessagesOwnUserAndTheWholeMessage()
    {
        using var rig = new RecordQueueRig(Url);
        // The cached name differs from the message's "bo", so a record that took the cached one
        // would fail the comparison below.
        DatabaseAccess.UserNameSource = () => "cached";
        const string message = "{\"function\":\"SubmitTableData\",\"userid\":\"bo\",\"table\":\"plants\",\"data\":{\"height\":[1,2]}}";

        DatabaseAccess.DoUpdateTableWithJson(message);

        Assert.Equal(new[] { ("function", (string?)"SubmitTableData"), ("userid", "bo"), ("table", "plants"), ("data", message) }, Queued(rig));
        Assert.Contains("Performing DoUpdateTableWithJson", rig.Lines.Texts);
    }

    /// <summary>
    /// Holds public fields, not properties, which System.Text.Json leaves out unless told to
    /// include them. The quote and angle brackets in the name are characters a JSON encoder may
    /// write as escapes.
    /// </summary>
    private sealed class Measurement
    {
        public string name = "O'Brien <b>";
        public double height = 1.5;
        public int[] days = { 1, 2 };
    }

    [Fact]
    public void NativeTableRecordIsPostedAsJsonOfItsPublicFields()
    {
        using var rig = new RecordQueueRig(Url);

        DatabaseAccess.DoUpdateTable(new Measurement(), "growth", "cy");

        var fields = Queued(rig);
        Assert.Equal(new[] { "function", "userid", "table", "data" }, fields.Select(f => f.Name));
        Assert.Equal(("SubmitTableData", "cy", "growth"), (fields[0].Value, fields[1].Value, fields[2].Value));
        // Parsing the text instead of comparing it lets the test accept an escaped or a plain
        // apostrophe alike.
        using var data = System.Text.Json.JsonDocument.Parse(fields[3].Value!);
        Assert.Equal("O'Brien <b>", data.RootElement.GetProperty("name").GetString());
        Assert.Equal(1.5, data.RootElement.GetProperty("height").GetDouble());
        Assert.Equal(2, data.RootElement.GetProperty("days").GetArrayLength());
    }

    /// <summary>
    /// "[1,2]" and "\"text\"" are valid JSON but not objects, so they have no keys to read. The
    /// unterminated row breaks off inside a value, and must not leave a half-filled record behind.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"question\":\"unterminated")]
    [InlineData(null)]
    public void UnreadableMessagesQueueNoAnswerOrTableRecord(string? message)
    {
        using var rig = new RecordQueueRig(Url);

        DatabaseAccess.DoUpdateAnswersTable(message);
        DatabaseAccess.DoUpdateTableWithJson(message);

        Assert.Empty(rig.Queue.taskQueue);
    }
}
