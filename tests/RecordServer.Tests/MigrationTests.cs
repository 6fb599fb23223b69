/*
 * Checks what opening a record store does to a database that an older or a newer server left
 * behind. Each test makes the database by hand with raw SQL in a temp folder, closes it, and then
 * opens it through RecordStore, which has to bring the schema up to date or refuse. What the store
 * reports afterwards is compared with the rows written by hand. Connection pools are emptied
 * between the two stages and again before the folder is deleted, because a pooled connection keeps
 * the database file open.
 */
using Microsoft.Data.Sqlite;

using Quillmere.RecordServer.Storage;

namespace Quillmere.RecordServer.Tests;

public sealed class MigrationTests
{
    [Fact]
    public void AFileOfTheFirstRecordServerOpensWithItsRecordsUnderNoClass()
    {
        var folder = Directory.CreateTempSubdirectory("qm-migrate-");
        var path = Path.Combine(folder.FullName, "records.db");
        try
        {
            // The first server's tables, as it left them.
            using (var old = new SqliteConnection("Data Source=" + path))
            {
                old.Open();
                using var command = old.CreateCommand();
                // This schema has no schema_migrations table and no class column; user_version = 1
                // is its only version mark. The statements are fixed input and must not follow
                // later schema changes, or the test would no longer cover an upgrade from the
                // first layout.
                command.CommandText = """
                    CREATE TABLE game_states (id INTEGER PRIMARY KEY AUTOINCREMENT, userid TEXT NOT NULL, jsondata TEXT NOT NULL, received_at TEXT NOT NULL);
                    CREATE INDEX game_states_by_user ON game_states (userid, id);
                    CREATE TABLE answers (id INTEGER PRIMARY KEY AUTOINCREMENT, userid TEXT NOT NULL, problem_number TEXT NOT NULL,
                        question TEXT NOT NULL, student_answer TEXT NOT NULL, correct TEXT NOT NULL, tries TEXT NOT NULL,
                        hint_read TEXT NOT NULL, received_at TEXT NOT NULL);
                    CREATE INDEX answers_by_user ON answers (userid, id);
                    CREATE TABLE table_data (id INTEGER PRIMARY KEY AUTOINCREMENT, userid TEXT NOT NULL, table_name TEXT NOT NULL,
                        data TEXT NOT NULL, received_at TEXT NOT NULL);
                    CREATE INDEX table_data_by_user ON table_data (userid, id);
                    PRAGMA user_version = 1;
                    INSERT INTO game_states (userid, jsondata, received_at) VALUES ('ann', '{"page":"a.html","chapter":1}', '2026-03-01T09:00:00.0000000+00:00');
                    INSERT INTO game_states (userid, jsondata, received_at) VALUES ('ann', '{"page":"b.html","chapter":2}', '2026-03-02T09:00:00.0000000+00:00');
                    INSERT INTO answers (userid, problem_number, question, student_answer, correct, tries, hint_read, received_at)
                        VALUES ('ann', '1', 'q', '5', 'TRUE', '1', 'yes', '2026-03-01T09:05:00.0000000+00:00');
                    INSERT INTO table_data (userid, table_name, data, received_at) VALUES ('bob', 't', 'd', '2026-03-03T09:00:00.0000000+00:00');
                    """;
                command.ExecuteNonQuery();
            }

            // Disposing a SqliteConnection only hands it back to the pool, so the pool is emptied
            // to close the file before the store opens it.
            SqliteConnection.ClearAllPools();
            using (var store = RecordStore.OpenSqlite(path))
            {
                var ann = store.FindStudent(RecordStore.NoClass, "ann")!;
                // Ann has one answer and two saves. The only table row belongs to bob, so her
                // third count is 0.
                Assert.Equal((1L, 2L, 0L), (ann.Answers, ann.Saves, ann.Tables));
                // The last sighting is taken over all her records: the save of 2 March 09:00 is
                // later than the answer of 1 March 09:05.
                Assert.Equal(new DateTimeOffset(2026, 3, 2, 9, 0, 0, TimeSpan.Zero), ann.LastSeen);
                Assert.Contains("b.html", store.State(ann.LatestStateId!.Value)!.JsonData);
                Assert.Equal(1, store.FindStudent(RecordStore.NoClass, "bob")!.Tables);
                var result = Assert.Single(store.ProblemResults(RecordStore.NoClass, RecordFilter.None));
                // The old row holds only the texts 'TRUE', '1' and 'yes'. Counts of 1 show that
                // the upgrade understood them as solved, solved on the first try and hint read.
                Assert.Equal((1L, 1L, 1L), (result.Correct, result.CorrectFirstTry, result.HintsRead));
            }

            // Opening it again runs nothing twice.
            SqliteConnection.ClearAllPools();
            // Upgrade steps that ran a second time would show here as an exception or as a number
            // of saves other than 2.
            using (var again = RecordStore.OpenSqlite(path))
            {
                Assert.Equal(2, again.FindStudent(RecordStore.NoClass, "ann")!.Saves);
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(RunningServer.Stores), MemberType = typeof(RunningServer))]
    public async Task AStoreFromBeforeEveryTryWasSentIsUpgradedAndItsAnswersReadAsNoWorkedAnswer(string kind)
    {
        var folder = Directory.CreateTempSubdirectory("qm-migrate-");
        // From here on a null connection means SQLite. The temp folder is made for both kinds, but
        // only SQLite puts a file in it.
        var connection = kind == "postgres" ? await PostgresServer.NewDatabaseAsync() : null;
        var path = Path.Combine(folder.FullName, "records.db");
        Dialect dialect = connection is null ? new SqliteDialect(path) : new PostgresDialect(connection);
        try
        {
            // The schema as the server before this one left it (three steps), with a class and one final answer.
            using (var db = dialect.Open())
            {
                // Runs one statement, first putting the dialect's own id column in place of {id},
                // so the same step text works on both databases.
                void Run(string sql)
                {
                    using var command = db.CreateCommand();
                    command.CommandText = sql.Replace("{id}", dialect.IdColumn, StringComparison.Ordinal);
                    command.ExecuteNonQuery();
                }

                // The steps are run here without the store, so the table that records them has to
                // be made by hand as well.
                Run("CREATE TABLE schema_migrations (version INTEGER NOT NULL PRIMARY KEY, applied_at TEXT NOT NULL)");
                for (var step = 0; step < 3; step++)
                {
                    // A step is a list of statements, run in order. Versions count from 1:
                    // Steps[0] is recorded as version 1 and Steps[2] as version 3, which leaves
                    // the store to continue with whatever follows the third step.
                    Migrations.Steps[step].ToList().ForEach(Run);
                    Run("INSERT INTO schema_migrations (version, applied_at) VALUES (" + (step + 1) + ", 'then')");
                }

                Run("INSERT INTO classes (code, name, owner, created_at) VALUES ('K7P2QX', '5B', 'teacher', '2026-03-01T09:00:00.0000000+00:00')");
                // An unsolved answer after three tries with the hint read. The row names no
                // worked_answer, since its value after the upgrade is what the test asks about.
                Run("INSERT INTO answers (class_code, userid, problem_number, question, student_answer, correct, tries, hint_read, " +
                    "received_at, solved, hinted) VALUES ('K7P2QX', 'ann', '2', 'q', '80', 'false', '3', 'true', " +
                    "'2026-03-01T09:05:00.0000000+00:00', 0, 1)");
            }

            dialect.ClearPools();
            // Opening runs the steps that are still missing. The store is disposed at the end of
            // the try block, so before the pools are cleared in the finally block.
            using var store = connection is null ? RecordStore.OpenSqlite(path) : RecordStore.OpenPostgres(connection);
            Assert.Equal("false", Assert.Single(store.AllAnswers("K7P2QX", RecordFilter.None)).WorkedAnswer);
            Assert.False(store.FindClass("K7P2QX")!.Archived);
            var result = Assert.Single(store.ProblemResults("K7P2QX", RecordFilter.None));
            // One student with solved = 0 gives 0 correct and 1 not solved yet, and the average of
            // the single '3' is 3.0.
            Assert.Equal((1L, 0L, 1L, 3.0), (result.Students, result.Correct, result.NotSolvedYet, result.AverageTries));
            Assert.Empty(result.NeededWorkedAnswer);
        }
        finally
        {
            dialect.ClearPools();
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void AStoreFromANewerServerIsNotOpened()
    {
        var folder = Directory.CreateTempSubdirectory("qm-migrate-");
        var path = Path.Combine(folder.FullName, "records.db");
        try
        {
            // Opening and disposing at once leaves a file with the current schema, including the
            // schema_migrations table that the next statement writes to.
            RecordStore.OpenSqlite(path).Dispose();
            using (var connection = new SqliteConnection("Data Source=" + path))
            {
                connection.Open();
                using var command = connection.CreateCommand();
                // Version 99 lies above the versions this server knows, as if a later server had
                // upgraded the file.
                command.CommandText = "INSERT INTO schema_migrations (version, applied_at) VALUES (99, 'later')";
                command.ExecuteNonQuery();
            }

            SqliteConnection.ClearAllPools();
            var error = Assert.Throws<InvalidOperationException>(() => RecordStore.OpenSqlite(path));
            // The message has to name the version it found, so that the reader can tell why the
            // file was refused.
            Assert.Contains("newer record server (schema 99)", error.Message);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }
}
