using System.Globalization;

using Microsoft.Data.Sqlite;

using Quillmere.RecordServer.Forms;

namespace Quillmere.RecordServer.Storage;

/// <summary>
/// The SQLite file that keeps every record. Thread-safe: each call opens its own pooled connection, so
/// request threads may save and read at the same time (the file is in WAL mode; a writer waits for
/// another rather than failing). <see cref="Save"/> returns only after the row is committed and synced,
/// so a record the game was told is kept survives a crash. Only parameterised statements touch the file.
/// </summary>
public sealed class RecordStore
{
    private const int SchemaVersion = 1;

    private readonly string connectionString;

    /// <summary>Opens (or creates) the file and its tables. Throws when the file cannot be opened or written.</summary>
    public RecordStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var directory = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
        CreateSchema();
    }

    /// <summary>Full path of the database file.</summary>
    public string Path { get; }

    /// <summary>Keeps one record with the time it was received.</summary>
    public void Save(RecordForm record, DateTimeOffset receivedAt)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        switch (record)
        {
            case GameStateForm state:
                command.CommandText =
                    "INSERT INTO game_states (userid, jsondata, received_at) VALUES ($userid, $jsondata, $at)";
                command.Parameters.AddWithValue("$jsondata", state.JsonData);
                break;
            case AnswerForm answer:
                command.CommandText =
                    "INSERT INTO answers (userid, problem_number, question, student_answer, correct, tries, " +
                    "hint_read, received_at) VALUES ($userid, $problem, $question, $answer, $correct, $tries, " +
                    "$hint, $at)";
                command.Parameters.AddWithValue("$problem", answer.ProblemNumber);
                command.Parameters.AddWithValue("$question", answer.Question);
                command.Parameters.AddWithValue("$answer", answer.StudentAnswer);
                command.Parameters.AddWithValue("$correct", answer.Correct);
                command.Parameters.AddWithValue("$tries", answer.Tries);
                command.Parameters.AddWithValue("$hint", answer.HintRead);
                break;
            case TableDataForm table:
                command.CommandText =
                    "INSERT INTO table_data (userid, table_name, data, received_at) VALUES ($userid, $table, $data, $at)";
                command.Parameters.AddWithValue("$table", table.Table);
                command.Parameters.AddWithValue("$data", table.Data);
                break;
            default:
                throw new ArgumentException("Unknown record kind " + record.GetType().Name, nameof(record));
        }

        command.Parameters.AddWithValue("$userid", record.UserId);
        command.Parameters.AddWithValue("$at", FormatTime(receivedAt));
        command.ExecuteNonQuery();
    }

    /// <summary>Reads every record in one consistent snapshot.</summary>
    public RecordSnapshot ReadAll()
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction(deferred: true);

        var states = ReadRows(connection, transaction,
            "SELECT id, userid, jsondata, received_at FROM game_states ORDER BY id",
            r => new StoredState(r.GetInt64(0), r.GetString(1), r.GetString(2), ParseTime(r.GetString(3))));
        var answers = ReadRows(connection, transaction,
            "SELECT id, userid, problem_number, question, student_answer, correct, tries, hint_read, received_at " +
            "FROM answers ORDER BY id",
            r => new StoredAnswer(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
                r.GetString(5), r.GetString(6), r.GetString(7), ParseTime(r.GetString(8))));
        var tables = ReadRows(connection, transaction,
            "SELECT id, userid, table_name, data, received_at FROM table_data ORDER BY id",
            r => new StoredTableData(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3),
                ParseTime(r.GetString(4))));
        transaction.Commit();
        return new RecordSnapshot(states, answers, tables);
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        // Per connection: a committed record must be on disk before the game hears 200.
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    private static List<T> ReadRows<T>(
        SqliteConnection connection, SqliteTransaction transaction, string sql, Func<SqliteDataReader, T> row)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
        {
            rows.Add(row(reader));
        }

        return rows;
    }

    private void CreateSchema()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS game_states (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                userid TEXT NOT NULL,
                jsondata TEXT NOT NULL,
                received_at TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS game_states_by_user ON game_states (userid, id);
            CREATE TABLE IF NOT EXISTS answers (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                userid TEXT NOT NULL,
                problem_number TEXT NOT NULL,
                question TEXT NOT NULL,
                student_answer TEXT NOT NULL,
                correct TEXT NOT NULL,
                tries TEXT NOT NULL,
                hint_read TEXT NOT NULL,
                received_at TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS answers_by_user ON answers (userid, id);
            CREATE TABLE IF NOT EXISTS table_data (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                userid TEXT NOT NULL,
                table_name TEXT NOT NULL,
                data TEXT NOT NULL,
                received_at TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS table_data_by_user ON table_data (userid, id);
            """;
        command.ExecuteNonQuery();

        command.CommandText = "PRAGMA user_version";
        var version = Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
        if (version == 0)
        {
            command.CommandText = "PRAGMA user_version = " + SchemaVersion.ToString(CultureInfo.InvariantCulture);
            command.ExecuteNonQuery();
        }
        else if (version > SchemaVersion)
        {
            throw new InvalidOperationException(
                $"The record file {Path} was written by a newer record server (schema {version}).");
        }
    }

    // Stored as UTC round-trip text: sortable and unambiguous whatever the server's time zone.
    private static string FormatTime(DateTimeOffset time) =>
        time.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture);

    private static DateTimeOffset ParseTime(string text) =>
        DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
}
