using System.Data.Common;
using System.Globalization;

namespace Quillmere.RecordServer.Storage;

/// <summary>
/// The schema, as numbered steps that both databases run the same way. A store at version N runs the
/// steps after N in one transaction at start-up; a store newer than this server refuses to open.
/// Step 1 is the schema of the first record server (its files open and are upgraded in place).
/// "{id}" stands for the database's identity column, "{try number}" for its reading of an answer's try number.
/// </summary>
internal static class Migrations
{
    public static readonly string[][] Steps =
    [
        [
            """
            CREATE TABLE IF NOT EXISTS game_states (
                id {id},
                userid TEXT NOT NULL,
                jsondata TEXT NOT NULL,
                received_at TEXT NOT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS game_states_by_user ON game_states (userid, id)",
            """
            CREATE TABLE IF NOT EXISTS answers (
                id {id},
                userid TEXT NOT NULL,
                problem_number TEXT NOT NULL,
                question TEXT NOT NULL,
                student_answer TEXT NOT NULL,
                correct TEXT NOT NULL,
                tries TEXT NOT NULL,
                hint_read TEXT NOT NULL,
                received_at TEXT NOT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS answers_by_user ON answers (userid, id)",
            """
            CREATE TABLE IF NOT EXISTS table_data (
                id {id},
                userid TEXT NOT NULL,
                table_name TEXT NOT NULL,
                data TEXT NOT NULL,
                received_at TEXT NOT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS table_data_by_user ON table_data (userid, id)",
        ],
        [
            """
            CREATE TABLE classes (
                code TEXT NOT NULL PRIMARY KEY,
                name TEXT NOT NULL,
                owner TEXT NOT NULL,
                created_at TEXT NOT NULL)
            """,
            """
            CREATE TABLE accounts (
                name TEXT NOT NULL PRIMARY KEY,
                password_hash TEXT NOT NULL,
                is_admin INTEGER NOT NULL,
                created_at TEXT NOT NULL)
            """,
            "CREATE TABLE record_ids (record_id TEXT NOT NULL PRIMARY KEY, received_at TEXT NOT NULL)",
            "CREATE TABLE protection_keys (name TEXT NOT NULL PRIMARY KEY, xml TEXT NOT NULL)",
            "ALTER TABLE game_states ADD COLUMN class_code TEXT NOT NULL DEFAULT ''",
            "ALTER TABLE answers ADD COLUMN class_code TEXT NOT NULL DEFAULT ''",
            "ALTER TABLE table_data ADD COLUMN class_code TEXT NOT NULL DEFAULT ''",
            "ALTER TABLE game_states ADD COLUMN record_id TEXT",
            "ALTER TABLE answers ADD COLUMN record_id TEXT",
            "ALTER TABLE table_data ADD COLUMN record_id TEXT",
            "CREATE INDEX game_states_by_class ON game_states (class_code, userid, id)",
            "CREATE INDEX answers_by_class ON answers (class_code, userid, id)",
            "CREATE INDEX answers_by_problem ON answers (class_code, problem_number)",
            "CREATE INDEX table_data_by_class ON table_data (class_code, userid, id)",
            // One row per student of a class, kept up to date as records arrive, so the class page reads
            // 2,000 rows rather than every record.
            """
            CREATE TABLE students (
                class_code TEXT NOT NULL,
                userid TEXT NOT NULL,
                first_seen TEXT NOT NULL,
                last_seen TEXT NOT NULL,
                answers BIGINT NOT NULL,
                saves BIGINT NOT NULL,
                tables BIGINT NOT NULL,
                latest_state_id BIGINT,
                PRIMARY KEY (class_code, userid))
            """,
            """
            INSERT INTO students (class_code, userid, first_seen, last_seen, answers, saves, tables, latest_state_id)
            SELECT class_code, userid, MIN(first_seen), MAX(last_seen), SUM(a), SUM(s), SUM(t), MAX(ls) FROM (
                SELECT class_code, userid, MIN(received_at) AS first_seen, MAX(received_at) AS last_seen,
                    COUNT(*) AS a, 0 AS s, 0 AS t, CAST(NULL AS BIGINT) AS ls FROM answers GROUP BY class_code, userid
                UNION ALL
                SELECT class_code, userid, MIN(received_at), MAX(received_at), 0, COUNT(*), 0, MAX(id)
                    FROM game_states GROUP BY class_code, userid
                UNION ALL
                SELECT class_code, userid, MIN(received_at), MAX(received_at), 0, 0, COUNT(*), CAST(NULL AS BIGINT)
                    FROM table_data GROUP BY class_code, userid) AS seen
            GROUP BY class_code, userid
            """,
        ],
        [
            // Whether an answer was right and whether its hint was read, decided once as it arrives, and
            // indexes that cover the results page and the class page's sort by problems solved.
            "ALTER TABLE answers ADD COLUMN solved INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE answers ADD COLUMN hinted INTEGER NOT NULL DEFAULT 0",
            "UPDATE answers SET solved = CASE WHEN LOWER(TRIM(correct)) IN ('true', '1', 'yes', 'y', 'correct') THEN 1 ELSE 0 END, " +
                "hinted = CASE WHEN LOWER(TRIM(hint_read)) IN ('true', '1', 'yes', 'y') THEN 1 ELSE 0 END",
            "DROP INDEX answers_by_problem",
            "CREATE INDEX answers_results ON answers (class_code, problem_number, solved, hinted, tries, student_answer)",
            "CREATE INDEX answers_solvers ON answers (class_code, problem_number, userid)",
            "CREATE INDEX answers_solved ON answers (class_code, solved, userid, problem_number)",
            "CREATE INDEX answers_latest ON answers (class_code, problem_number, id)",
        ],
        [
            // Names as typed beside the lower-cased key (older stores only kept the key, so that is what
            // they show), and the stamp that a sign-in cookie must carry to be accepted.
            "ALTER TABLE accounts ADD COLUMN display_name TEXT NOT NULL DEFAULT ''",
            "UPDATE accounts SET display_name = name",
            "ALTER TABLE accounts ADD COLUMN security_stamp TEXT NOT NULL DEFAULT ''",
        ],
        [
            // Every try is a record now: whether the student asked to see the worked answer (records from
            // before did not say, and read as "false"), and classes a teacher has put away.
            "ALTER TABLE answers ADD COLUMN worked_answer TEXT NOT NULL DEFAULT 'false'",
            "ALTER TABLE answers ADD COLUMN worked INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE classes ADD COLUMN archived_at TEXT",
            // The try number a record names, read once as it arrives like the flags above (0 when it names none).
            "ALTER TABLE answers ADD COLUMN try_number BIGINT NOT NULL DEFAULT 0",
            "UPDATE answers SET try_number = {try number}",
            // The results page reads each student's history and the wrong tries; these indexes cover both
            // (and the class page's tries), in place of the one for counting records.
            "DROP INDEX answers_results",
            "CREATE INDEX answers_histories ON answers (class_code, problem_number, userid, solved, hinted, worked, try_number)",
            "CREATE INDEX answers_wrong ON answers (class_code, problem_number, solved, worked, student_answer)",
        ],
    ];

    /// <summary>
    /// Also the version a fully upgraded store carries, so adding a step raises it by itself.
    /// </summary>
    public static int Latest => Steps.Length;

    /// <summary>Brings the store to <see cref="Latest"/>; throws if it is newer than this server.</summary>
    public static void Run(Dialect dialect)
    {
        using var connection = dialect.Open();
        using var transaction = dialect.BeginMigration(connection);
        Execute(connection, transaction, """
            CREATE TABLE IF NOT EXISTS schema_migrations (
                version INTEGER NOT NULL PRIMARY KEY,
                applied_at TEXT NOT NULL)
            """);
        var version = Convert.ToInt32(
            Scalar(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations"),
            CultureInfo.InvariantCulture);
        if (version > Latest)
        {
            throw new InvalidOperationException(
                $"The records in {dialect.Description} were written by a newer record server (schema {version}).");
        }

        for (var step = version; step < Latest; step++)
        {
            foreach (var sql in Steps[step])
            {
                Execute(connection, transaction, sql.Replace("{id}", dialect.IdColumn, StringComparison.Ordinal)
                    .Replace("{try number}", dialect.WholeNumber("tries"), StringComparison.Ordinal));
            }

            using var mark = connection.CreateCommand();
            mark.Transaction = transaction;
            mark.CommandText = "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @at)";
            RecordStore.Add(mark, "@v", step + 1);
            RecordStore.Add(mark, "@at", RecordStore.FormatTime(DateTimeOffset.UtcNow));
            mark.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    /// <summary>
    /// The command carries the caller's transaction so that its effect is undone together with the
    /// rest of the upgrade.
    /// </summary>
    private static void Execute(DbConnection connection, DbTransaction transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives the first column of the first row; the aggregate query passed here yields exactly one
    /// row, so the result is not null.
    /// </summary>
    private static object? Scalar(DbConnection connection, DbTransaction transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
