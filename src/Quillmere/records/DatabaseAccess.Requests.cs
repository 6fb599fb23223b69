using System.Text.Json;

using Quillmere.Platform.Core;

namespace Quillmere.Records;

public sealed partial class DatabaseAccess
{
    /// <summary>The path of the record script on the record server.</summary>
    public const string RemoteScriptPath = "/quillmere_db/game_log_db_quillmere.php";

    /// <summary>Used until the app is told another address: the local record server on this machine.</summary>
    public const string DefaultRemoteScriptURL = "http://127.0.0.1:8787" + RemoteScriptPath;

    private static readonly JsonSerializerOptions RecordWriting = new() { IncludeFields = true };

    /// <summary>The record script that every record request posts to; see <see cref="SetRemoteScriptURL"/>.</summary>
    public static string remoteDBScriptURL { get; private set; } = DefaultRemoteScriptURL;

    /// <summary>
    /// Where the cached user name comes from: the game manager points this at the name the pages last
    /// gave. Read on the main thread each time a game-state or answers record is made; null posts empty.
    /// </summary>
    public static Func<string?> UserNameSource { get; set; } = static () => "";

    /// <summary>Sets the record script address (a setting); only absolute http or https addresses are taken.</summary>
    public static bool SetRemoteScriptURL(string? address)
    {
        if (!RecordPost.TryParseAddress(address, out _)) return false;
        remoteDBScriptURL = address!;
        return true;
    }

    /// <summary>Queues the saved game state: "action" = "save-db-state", "userid", "jsondata" = <paramref name="json"/> as it stands.</summary>
    public static void DoUpdateGameState(string? json)
    {
        if (Live is not { } queue) return;
        queue.AddDatabaseTaskWithFields(remoteDBScriptURL, new List<FormField>
        {
            new("action", "save-db-state"),
            new("userid", UserNameSource()),
            new("jsondata", json),
        });
    }

    /// <summary>Queues one answer line read from an "UpdateAnswersTable" message, with "worked_answer" after
    /// the eight fields when the message has it; an unreadable message queues nothing.</summary>
    public static void DoUpdateAnswersTable(string? json)
    {
        if (Live is not { } queue) return;
        if (!RecordMessage.TryRead(json, out var message))
        {
            Log.Warning("Answers record is not a JSON object; nothing queued: {0}", json);
            return;
        }
        var answer = new AnswersDetails(message);
        var fields = new List<FormField>
        {
            new("action", "write-answers-record"),
            new("userid", UserNameSource()),
            new("problem_number", answer.problem_number),
            new("question", answer.question),
            new("student_answer", answer.student_answer),
            new("correct", answer.correct),
            new("tries", answer.tries),
            new("hint_read", answer.hint_read),
        };
        // After the eight fields the old record scripts know, so they keep reading them as before.
        if (answer.worked_answer != null) fields.Add(new("worked_answer", answer.worked_answer));
        queue.AddDatabaseTaskWithFields(remoteDBScriptURL, fields);
    }

    /// <summary>Queues table data from a "SubmitTableData" message: its own "userid" and "table", and the whole message as "data".</summary>
    public static void DoUpdateTableWithJson(string? msg)
    {
        if (Live is not { } queue) return;
        Log.Info("Performing DoUpdateTableWithJson");
        if (!RecordMessage.TryRead(msg, out var message))
        {
            Log.Warning("Table data is not a JSON object; nothing queued: {0}", msg);
            return;
        }
        var details = new FormDetails(message);
        QueueTableData(queue, details.userid, details.table, msg);
    }

    /// <summary>Queues a native record as table data, written as JSON from its public fields and properties.</summary>
    public static void DoUpdateTable<T>(T record, string? table, string? userID)
    {
        if (Live is not { } queue) return;
        string data;
        try
        {
            data = JsonSerializer.Serialize(record, RecordWriting);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error("Could not write table record {0} as JSON: {1}", typeof(T).Name, e.Message);
            return;
        }
        QueueTableData(queue, userID, table, data);
    }

    private static void QueueTableData(DatabaseAccess queue, string? userID, string? table, string? data) =>
        queue.AddDatabaseTaskWithFields(remoteDBScriptURL, new List<FormField>
        {
            new("function", "SubmitTableData"),
            new("userid", userID),
            new("table", table),
            new("data", data),
        });
}
