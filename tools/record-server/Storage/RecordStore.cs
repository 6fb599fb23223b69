using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

using Quillmere.RecordServer.Accounts;
using Quillmere.RecordServer.Forms;
using Quillmere.RecordServer.Views;

namespace Quillmere.RecordServer.Storage;

/// <summary>
/// Every record, class and account, in SQLite (one school) or PostgreSQL (a district). Thread-safe.
/// Records are written by one writer thread that commits what arrived meanwhile in one transaction, so
/// posts never wait on one another's locks, and <see cref="SaveAsync"/> completes only once its row is
/// committed (and, on SQLite, synced): a record the game was told is kept survives a crash. Reads open
/// their own pooled connection and run beside the writer. Only parameterised statements touch the data.
/// </summary>
public sealed class RecordStore : IDisposable
{
    /// <summary>The class code of records posted to the plain record address.</summary>
    public const string NoClass = "";

    private const int MaxBatch = 512;
    /// <summary>
    /// 24 letters and 8 digits, leaving out I, O, 0 and 1. Six characters give 32^6, about 1.07
    /// billion codes. IsClassCode and CreateClass share it, so removing a character would make
    /// existing codes invalid.
    /// </summary>
    private const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    private const string IsCorrect = "solved = 1";

    private readonly Dialect dialect;
    /// <summary>
    /// Filled by callers of SaveAsync on any thread, emptied by the writer thread alone. It has no
    /// upper bound, so adding does not block.
    /// </summary>
    private readonly BlockingCollection<PendingRecord> pending = new();
    private readonly Thread writer;
    /// <summary>
    /// Holds only codes that were found, so a class created after a failed look-up is still
    /// noticed.
    /// </summary>
    private readonly ConcurrentDictionary<string, bool> knownClasses = new(StringComparer.Ordinal);
    /// <summary>
    /// This connection and the two counters below are touched only on the writer thread, which is
    /// why they need no lock. It is opened on first use and kept between batches.
    /// </summary>
    private DbConnection? writeConnection;
    private long written;
    private long nextMaintenance = 1000;

    private RecordStore(Dialect dialect)
    {
        this.dialect = dialect;
        // The schema must be current before the writer starts, and an exception here leaves no
        // thread behind.
        Migrations.Run(dialect);
        using (var connection = dialect.Open())
        {
            dialect.Maintain(connection);
        }

        writer = new Thread(WriteLoop) { IsBackground = true, Name = "record writer" };
        writer.Start();
    }

    /// <summary>Where the records are kept, for the start-up line.</summary>
    public string Description => dialect.Description;

    public bool IsPostgres => dialect.IsPostgres;

    /// <summary>Opens (or creates) a SQLite file and brings its schema up to date. Throws when it cannot.</summary>
    public static RecordStore OpenSqlite(string path) => new(new SqliteDialect(path));

    /// <summary>Connects to a PostgreSQL database and brings its schema up to date. Throws when it cannot.</summary>
    public static RecordStore OpenPostgres(string connectionString) => new(new PostgresDialect(connectionString));

    // ---- records -----------------------------------------------------------------------------------------

    /// <summary>
    /// Keeps one record under a class ("" for none). A record whose <paramref name="recordId"/> was kept
    /// before is not kept again. Completes when the row is committed; faults when the database fails.
    /// </summary>
    public Task<SaveOutcome> SaveAsync(string classCode, RecordForm record, string? recordId, DateTimeOffset receivedAt)
    {
        // Without RunContinuationsAsynchronously the code awaiting a save could run on the writer
        // thread inside SetResult and hold up the records behind it.
        var item = new PendingRecord(classCode, record, recordId, receivedAt,
            new TaskCompletionSource<SaveOutcome>(TaskCreationOptions.RunContinuationsAsynchronously));
        try
        {
            // Add throws once Dispose has closed the queue; ObjectDisposedException derives from
            // InvalidOperationException, so a closed and a disposed queue are both caught and the
            // caller gets a faulted task, not a throw.
            pending.Add(item);
        }
        catch (InvalidOperationException)
        {
            item.Done.SetException(new ObjectDisposedException(nameof(RecordStore)));
        }

        return item.Done.Task;
    }

    private void WriteLoop()
    {
        var batch = new List<PendingRecord>(MaxBatch);
        // Blocks while the queue is empty and ends when Dispose has closed it and the last record
        // is taken.
        foreach (var first in pending.GetConsumingEnumerable())
        {
            batch.Clear();
            batch.Add(first);
            // TryTake does not wait, so a batch is what has already arrived: a lone post is
            // committed at once, while 600 waiting records become batches of 512 and 88.
            while (batch.Count < MaxBatch && pending.TryTake(out var more))
            {
                batch.Add(more);
            }

            try
            {
                var outcomes = WriteBatch(batch);
                // WriteBatch has committed by now, so a caller is not told of a record that could
                // still be rolled back; outcomes[i] belongs to batch[i].
                for (var i = 0; i < batch.Count; i++)
                {
                    batch[i].Done.SetResult(outcomes[i]);
                }
            }
            catch (Exception)
            {
                // One bad record, or a dropped connection: write each alone so the others are still kept.
                DropWriteConnection();
                foreach (var item in batch)
                {
                    try
                    {
                        item.Done.SetResult(WriteBatch([item])[0]);
                    }
                    catch (Exception e)
                    {
                        DropWriteConnection();
                        item.Done.SetException(e);
                    }
                }
            }
        }

        DropWriteConnection();
    }

    /// <summary>
    /// A null connection makes the next WriteBatch open a new one, which is how the writer recovers
    /// from a dropped link.
    /// </summary>
    private void DropWriteConnection()
    {
        writeConnection?.Dispose();
        writeConnection = null;
    }

    /// <summary>
    /// Writes the batch in one transaction and returns the outcomes in the same order. An exception
    /// from one record disposes the transaction uncommitted, which takes the other records of the
    /// batch back too; WriteLoop then retries them singly.
    /// </summary>
    private SaveOutcome[] WriteBatch(IReadOnlyList<PendingRecord> batch)
    {
        var connection = writeConnection ??= dialect.Open();
        using var transaction = connection.BeginTransaction();
        var outcomes = new SaveOutcome[batch.Count];
        for (var i = 0; i < batch.Count; i++)
        {
            outcomes[i] = WriteOne(connection, transaction, batch[i]);
        }

        transaction.Commit();
        // Maintenance falls due at widening intervals: a batch that brings the count to 1200
        // passes the first mark of 1000 and sets the next at 2400.
        written += batch.Count;
        if (written >= nextMaintenance)
        {
            // Fresh statistics let the database pick the narrow index once a class has many records.
            nextMaintenance = written * 2;
            dialect.Maintain(connection);
        }

        return outcomes;
    }

    private SaveOutcome WriteOne(DbConnection connection, DbTransaction transaction, PendingRecord item)
    {
        var at = FormatTime(item.ReceivedAt);
        if (item.ClassCode.Length > 0 && !knownClasses.ContainsKey(item.ClassCode))
        {
            using var find = Command(connection, transaction, "SELECT COUNT(*) FROM classes WHERE code = @c");
            Add(find, "@c", item.ClassCode);
            if (Convert.ToInt64(find.ExecuteScalar(), CultureInfo.InvariantCulture) == 0)
            {
                return SaveOutcome.UnknownClass;
            }

            // Classes are never removed, so one that exists is not looked up again.
            knownClasses.TryAdd(item.ClassCode, true);
        }

        if (item.RecordId is { } recordId)
        {
            using var claim = Command(connection, transaction,
                "INSERT INTO record_ids (record_id, received_at) VALUES (@r, @at) ON CONFLICT (record_id) DO NOTHING");
            Add(claim, "@r", recordId);
            Add(claim, "@at", at);
            if (claim.ExecuteNonQuery() == 0)
            {
                return SaveOutcome.Duplicate;
            }
        }

        using var insert = Command(connection, transaction, "");
        long answers = 0, saves = 0, tables = 0;
        switch (item.Record)
        {
            case GameStateForm state:
                insert.CommandText =
                    "INSERT INTO game_states (class_code, userid, jsondata, received_at, record_id) " +
                    "VALUES (@c, @u, @jsondata, @at, @r)";
                Add(insert, "@jsondata", Clean(state.JsonData));
                saves = 1;
                break;
            case AnswerForm answer:
                insert.CommandText =
                    "INSERT INTO answers (class_code, userid, problem_number, question, student_answer, correct, " +
                    "tries, hint_read, worked_answer, received_at, record_id, solved, hinted, worked, try_number) VALUES (@c, @u, " +
                    "@problem, @question, @answer, @correct, @tries, @hint, @worked_answer, @at, @r, @solved, @hinted, @worked, @try_number)";
                Add(insert, "@solved", Verdicts.IsYes(answer.Correct) ? 1 : 0);
                Add(insert, "@hinted", Verdicts.IsHintRead(answer.HintRead) ? 1 : 0);
                Add(insert, "@worked", Verdicts.IsWorkedAnswer(answer.WorkedAnswer) ? 1 : 0);
                Add(insert, "@worked_answer", Clean(answer.WorkedAnswer));
                Add(insert, "@try_number", ProblemHistory.TryNumber(answer.Tries));
                Add(insert, "@problem", Clean(answer.ProblemNumber));
                Add(insert, "@question", Clean(answer.Question));
                Add(insert, "@answer", Clean(answer.StudentAnswer));
                Add(insert, "@correct", Clean(answer.Correct));
                Add(insert, "@tries", Clean(answer.Tries));
                Add(insert, "@hint", Clean(answer.HintRead));
                answers = 1;
                break;
            case TableDataForm table:
                insert.CommandText =
                    "INSERT INTO table_data (class_code, userid, table_name, data, received_at, record_id) " +
                    "VALUES (@c, @u, @table, @data, @at, @r)";
                Add(insert, "@table", Clean(table.Table));
                Add(insert, "@data", Clean(table.Data));
                tables = 1;
                break;
            default:
                throw new ArgumentException("Unknown record kind " + item.Record.GetType().Name);
        }

        var userId = Clean(item.Record.UserId);
        Add(insert, "@c", item.ClassCode);
        Add(insert, "@u", userId);
        Add(insert, "@at", at);
        Add(insert, "@r", item.RecordId);
        // The student's line is brought up to date in the same round trip as the record.
        insert.CommandText += """
            ;
            INSERT INTO students (class_code, userid, first_seen, last_seen, answers, saves, tables, latest_state_id)
            VALUES (@c, @u, @at, @at, @a, @s, @t, CASE WHEN @s = 1 THEN {last} ELSE NULL END)
            ON CONFLICT (class_code, userid) DO UPDATE SET
                last_seen = excluded.last_seen,
                answers = students.answers + excluded.answers,
                saves = students.saves + excluded.saves,
                tables = students.tables + excluded.tables,
                latest_state_id = COALESCE(excluded.latest_state_id, students.latest_state_id)
            """.Replace("{last}", dialect.LastInsertedId, StringComparison.Ordinal);
        Add(insert, "@a", answers);
        Add(insert, "@s", saves);
        Add(insert, "@t", tables);
        insert.ExecuteNonQuery();
        return SaveOutcome.Stored;
    }

    // PostgreSQL text cannot hold U+0000; both stores keep it as the visible symbol for it, so a record
    // that carries one is kept the same way whichever store the school uses.
    private static string Clean(string value) =>
        value.Contains('\0', StringComparison.Ordinal) ? value.Replace('\0', '\u2400') : value;

    // ---- classes -----------------------------------------------------------------------------------------

    public static bool IsClassCode(string code) =>
        code.Length is >= 4 and <= 12 && code.All(c => CodeAlphabet.Contains(c, StringComparison.Ordinal));

    /// <summary>Creates a class with a new random code.</summary>
    public SchoolClass CreateClass(string name, string owner)
    {
        // Tries a fresh code each time one is taken; the check below gives up after the 22nd try,
        // when attempt is 21.
        for (var attempt = 0; ; attempt++)
        {
            var code = string.Create(6, 0, (span, _) =>
            {
                for (var i = 0; i < span.Length; i++)
                {
                    span[i] = CodeAlphabet[RandomNumberGenerator.GetInt32(CodeAlphabet.Length)];
                }
            });
            var created = new SchoolClass(code, name, owner, DateTimeOffset.UtcNow);
            using var connection = dialect.Open();
            using var command = Command(connection, null,
                "INSERT INTO classes (code, name, owner, created_at) VALUES (@c, @n, @o, @at) ON CONFLICT (code) DO NOTHING");
            Add(command, "@c", code);
            Add(command, "@n", name);
            Add(command, "@o", owner);
            Add(command, "@at", FormatTime(created.CreatedAt));
            // No row written means the code exists already. Letting the insert decide avoids a gap
            // between a look-up and the write in which another server could take the code.
            if (command.ExecuteNonQuery() == 1)
            {
                return created;
            }

            if (attempt > 20)
            {
                throw new InvalidOperationException("No free class code found.");
            }
        }
    }

    public SchoolClass? FindClass(string code) =>
        Query(ClassColumns + " WHERE code = @c", [("@c", code)], ReadClass).FirstOrDefault();

    /// <summary>Gives a class a new name; its code, and so its record address, stays.</summary>
    public void RenameClass(string code, string name) =>
        Execute("UPDATE classes SET name = @n WHERE code = @c", [("@n", name), ("@c", code)]);

    /// <summary>Archives a class (or brings it back); its records, and the posts still arriving, are kept either way.</summary>
    public void SetArchived(string code, bool archived) =>
        Execute("UPDATE classes SET archived_at = @at WHERE code = @c",
            [("@at", archived ? FormatTime(DateTimeOffset.UtcNow) : null), ("@c", code)]);

    private const string ClassColumns = "SELECT code, name, owner, created_at, archived_at FROM classes";

    private static SchoolClass ReadClass(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), ParseTime(r.GetString(3)), !r.IsDBNull(4));

    /// <summary>The classes of one teacher, or every class when <paramref name="owner"/> is null.</summary>
    public List<ClassSummary> ListClasses(string? owner)
    {
        var counts = Query(
            "SELECT class_code, COUNT(*), SUM(answers), MAX(last_seen) FROM students GROUP BY class_code", [],
            r => (Code: r.GetString(0), Students: r.GetInt64(1), Answers: Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture),
                Last: ParseTime(r.GetString(3))))
            .ToDictionary(c => c.Code, StringComparer.Ordinal);
        var classes = Query(ClassColumns + (owner is null ? "" : " WHERE owner = @o"), owner is null ? [] : [("@o", owner)], ReadClass);
        var list = classes.Select(c => counts.TryGetValue(c.Code, out var n)
            ? new ClassSummary(c, n.Students, n.Answers, n.Last)
            : new ClassSummary(c, 0, 0, null)).ToList();
        if (owner is null && counts.TryGetValue(NoClass, out var none))
        {
            list.Add(new ClassSummary(new SchoolClass(NoClass, "", "", DateTimeOffset.MinValue), none.Students, none.Answers, none.Last));
        }

        return list;
    }

    // ---- students ----------------------------------------------------------------------------------------

    public List<StudentSummary> Students(string classCode) => Query(
        "SELECT userid, first_seen, last_seen, answers, saves, tables, latest_state_id FROM students WHERE class_code = @c",
        [("@c", classCode)],
        r => new StudentSummary(r.GetString(0), ParseTime(r.GetString(1)), ParseTime(r.GetString(2)), r.GetInt64(3),
            r.GetInt64(4), r.GetInt64(5), r.IsDBNull(6) ? null : r.GetInt64(6)));

    /// <summary>
    /// Null when the student has no line in this class. latest_state_id is NULL until a first save
    /// arrives, hence the IsDBNull test.
    /// </summary>
    public StudentSummary? FindStudent(string classCode, string userId) => Query(
        "SELECT userid, first_seen, last_seen, answers, saves, tables, latest_state_id FROM students " +
        "WHERE class_code = @c AND userid = @u",
        [("@c", classCode), ("@u", userId)],
        r => new StudentSummary(r.GetString(0), ParseTime(r.GetString(1)), ParseTime(r.GetString(2)), r.GetInt64(3),
            r.GetInt64(4), r.GetInt64(5), r.IsDBNull(6) ? null : r.GetInt64(6))).FirstOrDefault();

    /// <summary>How many different problems each of the given students solved.</summary>
    public Dictionary<string, long> SolvedCounts(string classCode, IReadOnlyList<string> userIds)
    {
        if (userIds.Count == 0)
        {
            return new Dictionary<string, long>(StringComparer.Ordinal);
        }

        var (among, parameters) = Among(classCode, userIds);
        var wanted = userIds.ToHashSet(StringComparer.Ordinal);
        return Query(
            "SELECT userid, COUNT(DISTINCT problem_number) FROM answers WHERE class_code = @c" + among + " AND " + IsCorrect +
            " GROUP BY userid",
            parameters, r => (r.GetString(0), r.GetInt64(1)))
            .Where(p => wanted.Contains(p.Item1))
            .ToDictionary(p => p.Item1, p => p.Item2, StringComparer.Ordinal);
    }

    /// <summary>The first <paramref name="length"/> characters of the given saves, by id (enough to read the page and chapter).</summary>
    public Dictionary<long, string> StateHeads(IReadOnlyList<long> ids, int length)
    {
        if (ids.Count == 0)
        {
            return [];
        }

        var names = ids.Select((_, i) => "@s" + i.ToString(CultureInfo.InvariantCulture)).ToList();
        // SUBSTR counts from 1, and cutting in the database avoids fetching whole saves. Ids
        // without a row are missing from the result.
        return Query(
            "SELECT id, SUBSTR(jsondata, 1, " + length.ToString(CultureInfo.InvariantCulture) + ") FROM game_states WHERE id IN (" +
            string.Join(", ", names) + ")",
            ids.Select((id, i) => (names[i], (object?)id)).ToList(), r => (r.GetInt64(0), r.GetString(1)))
            .ToDictionary(p => p.Item1, p => p.Item2);
    }

    /// <summary>The start of every student's latest save in a class, by student.</summary>
    public Dictionary<string, string> StateHeadsOfClass(string classCode, int length) => Query(
        "SELECT s.userid, SUBSTR(g.jsondata, 1, " + length.ToString(CultureInfo.InvariantCulture) + ") FROM students s " +
        "JOIN game_states g ON g.id = s.latest_state_id WHERE s.class_code = @c",
        [("@c", classCode)], r => (r.GetString(0), r.GetString(1)))
        .ToDictionary(p => p.Item1, p => p.Item2, StringComparer.Ordinal);

    public StoredState? State(long id) => Query(
        "SELECT id, class_code, userid, jsondata, received_at FROM game_states WHERE id = @id", [("@id", id)],
        ReadState).FirstOrDefault();

    public List<StoredAnswer> AllAnswers(string classCode, RecordFilter filter)
    {
        var (where, parameters) = Where(classCode, filter);
        return Query(AnswerColumns + where + " ORDER BY id", parameters, ReadAnswer);
    }

    public List<StoredTableData> AllTableData(string classCode, RecordFilter filter)
    {
        // Neither table_data nor game_states, read below, has a problem_number column, so the
        // problem filter is removed before Where could add a condition on it.
        var (where, parameters) = Where(classCode, filter with { Problem = null });
        return Query("SELECT id, class_code, userid, table_name, data, received_at FROM table_data" + where + " ORDER BY id",
            parameters, ReadTable);
    }

    public List<StoredState> AllStates(string classCode, RecordFilter filter)
    {
        var (where, parameters) = Where(classCode, filter with { Problem = null });
        return Query("SELECT id, class_code, userid, jsondata, received_at FROM game_states" + where + " ORDER BY id",
            parameters, ReadState);
    }

    /// <summary>Deletes every record of one student of a class; returns how many rows went.</summary>
    public long DeleteStudent(string classCode, string userId)
    {
        // One transaction, so a student is removed from the four tables together or not at all.
        // record_ids is left alone, so a record posted again with its old id still comes back as
        // Duplicate.
        using var connection = dialect.Open();
        using var transaction = connection.BeginTransaction();
        long removed = 0;
        foreach (var table in new[] { "answers", "game_states", "table_data", "students" })
        {
            using var command = Command(connection, transaction, "DELETE FROM " + table + " WHERE class_code = @c AND userid = @u");
            Add(command, "@c", classCode);
            Add(command, "@u", userId);
            var n = command.ExecuteNonQuery();
            // The students row is a summary, not a record: 3 answers, 2 saves and 1 table give 6.
            if (table != "students")
            {
                removed += n;
            }
        }

        transaction.Commit();
        return removed;
    }

    /// <summary>Figures per problem over the class's answers that pass the filter, from each student's history.</summary>
    public List<ProblemResult> ProblemResults(string classCode, RecordFilter filter)
    {
        var (where, parameters) = Where(classCode, filter);
        // Each student's history from one pass: their records summed up per problem by the database.
        var histories = new Dictionary<string, Dictionary<string, ProblemHistory>>(StringComparer.Ordinal);
        foreach (var g in Query(
            "SELECT problem_number, userid, COUNT(*), SUM(worked), MAX(try_number), MAX(solved), " +
            "MAX(CASE WHEN solved = 1 AND try_number = 1 THEN 1 ELSE 0 END), MAX(hinted) FROM answers" + where +
            " GROUP BY problem_number, userid",
            parameters,
            r => (Problem: r.GetString(0), User: r.GetString(1), Records: Number(r, 2), Worked: Number(r, 3), Highest: Number(r, 4),
                Solved: Number(r, 5) == 1, First: Number(r, 6) == 1, Hint: Number(r, 7) == 1)))
        {
            if (!histories.TryGetValue(g.Problem, out var students))
            {
                histories[g.Problem] = students = new Dictionary<string, ProblemHistory>(StringComparer.Ordinal);
            }

            var history = new ProblemHistory();
            history.AddGroup(g.Records, g.Worked, g.Highest, g.Solved, g.First, g.Hint, g.Worked > 0);
            students[g.User] = history;
        }

        // Wrong answers from every try; the record of asking for the worked answer typed nothing and is none.
        var wrong = Query(
            "SELECT problem_number, student_answer, COUNT(*) FROM answers" + where + " AND solved = 0 AND worked = 0" +
            " GROUP BY problem_number, student_answer",
            parameters, r => (Problem: r.GetString(0), Answer: r.GetString(1), Count: r.GetInt64(2)))
            .GroupBy(w => w.Problem, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.OrderByDescending(w => w.Count).ThenBy(w => w.Answer, NaturalOrder.Instance).Take(3)
                .Select(w => (w.Answer, w.Count)).ToList(), StringComparer.Ordinal);

        // The question as last asked (pages may reword one); a short look-up per problem.
        var questions = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var problem in histories.Keys.Take(200))
        {
            questions[problem] = Query(
                "SELECT question FROM answers WHERE class_code = @c AND problem_number = @p ORDER BY id DESC LIMIT 1",
                [("@c", classCode), ("@p", problem)], r => r.GetString(0)).FirstOrDefault() ?? "";
        }

        return histories
            .Select(p =>
            {
                var students = p.Value.Values.ToList();
                return new ProblemResult(p.Key, questions.GetValueOrDefault(p.Key, ""), students.Sum(h => h.Records), students.Count,
                    students.Count(h => h.RightAtFirstTry), students.Count(h => h.Solved),
                    students.Count == 0 ? null : students.Average(h => (double)h.Tries), students.Count(h => h.HintRead),
                    wrong.GetValueOrDefault(p.Key) ?? [],
                    p.Value.Where(s => s.Value.NeededWorkedAnswer).Select(s => s.Key).Order(NaturalOrder.Instance).ToList());
            })
            .OrderBy(p => p.ProblemNumber, NaturalOrder.Instance)
            .ToList();
    }

    /// <summary>How many tries each of the given students made, over every problem (each problem's history counted by its rule).</summary>
    public Dictionary<string, long> TryCounts(string classCode, IReadOnlyList<string> userIds)
    {
        var totals = new Dictionary<string, long>(StringComparer.Ordinal);
        if (userIds.Count == 0)
        {
            return totals;
        }

        var (among, parameters) = Among(classCode, userIds);
        var wanted = userIds.ToHashSet(StringComparer.Ordinal);
        foreach (var g in Query(
            "SELECT userid, COUNT(*), SUM(worked), MAX(try_number) FROM answers WHERE class_code = @c" + among +
            " GROUP BY userid, problem_number",
            parameters, r => (User: r.GetString(0), Records: Number(r, 1), Worked: Number(r, 2), Highest: Number(r, 3))))
        {
            if (wanted.Contains(g.User))
            {
                var history = new ProblemHistory();
                history.AddGroup(g.Records, g.Worked, g.Highest, false, false, false, g.Worked > 0);
                totals[g.User] = totals.GetValueOrDefault(g.User) + history.Tries;
            }
        }

        return totals;
    }

    private static long Number(DbDataReader r, int column) => Convert.ToInt64(r.GetValue(column), CultureInfo.InvariantCulture);

    /// <summary>
    /// The condition that keeps the rows of the given students: a list of names, or nothing when there are
    /// many (one pass over the class is then quicker; the caller keeps only those it wants).
    /// </summary>
    private static (string Sql, List<(string, object?)> Parameters) Among(string classCode, IReadOnlyList<string> userIds)
    {
        var parameters = new List<(string, object?)> { ("@c", classCode) };
        if (userIds.Count > 200)
        {
            return ("", parameters);
        }

        var names = userIds.Select((_, i) => "@u" + i.ToString(CultureInfo.InvariantCulture)).ToList();
        parameters.AddRange(userIds.Select((u, i) => (names[i], (object?)u)));
        return (" AND userid IN (" + string.Join(", ", names) + ")", parameters);
    }

    /// <summary>The problems one student answered, in natural order.</summary>
    public List<string> ProblemsOf(string classCode, string userId) => Query(
        "SELECT DISTINCT problem_number FROM answers WHERE class_code = @c AND userid = @u", [("@c", classCode), ("@u", userId)],
        r => r.GetString(0)).Order(NaturalOrder.Instance).ToList();

    // ---- accounts ----------------------------------------------------------------------------------------

    public bool HasAccounts() => Convert.ToInt64(Scalar("SELECT COUNT(*) FROM accounts", []), CultureInfo.InvariantCulture) > 0;

    /// <summary>Creates the first administrator; false when any account exists already (another server may have been quicker).</summary>
    public bool CreateFirstAdmin(string name, string passwordHash)
    {
        using var connection = dialect.Open();
        // Count and insert share one transaction, the same kind Migrations.Run uses; leaving early
        // disposes it uncommitted.
        using var transaction = dialect.BeginMigration(connection);
        using var count = Command(connection, transaction, "SELECT COUNT(*) FROM accounts");
        if (Convert.ToInt64(count.ExecuteScalar(), CultureInfo.InvariantCulture) > 0)
        {
            return false;
        }

        InsertAccount(connection, transaction, name, passwordHash, true);
        transaction.Commit();
        return true;
    }

    /// <summary>Adds a teacher's account under the name as typed; false when the name is taken (in any case).</summary>
    public bool CreateAccount(string name, string passwordHash, bool isAdmin)
    {
        using var connection = dialect.Open();
        // No transaction is passed, as one statement commits by itself and the name's primary key
        // settles the race between two callers.
        return InsertAccount(connection, null, name, passwordHash, isAdmin);
    }

    /// <summary>The account of a name, however its case is typed.</summary>
    public Account? FindAccount(string name) => Query(
        AccountColumns + " WHERE name = @n", [("@n", PasswordRules.NameKey(name))], ReadAccount)
        .FirstOrDefault();

    public List<Account> ListAccounts() => Query(AccountColumns + " ORDER BY name", [], ReadAccount);

    /// <summary>A new hash of the same password (the hasher's settings moved on): the sessions go on.</summary>
    public void SetPasswordHash(string name, string passwordHash) =>
        Execute("UPDATE accounts SET password_hash = @h WHERE name = @n", [("@h", passwordHash), ("@n", PasswordRules.NameKey(name))]);

    /// <summary>A new password: every session of the account ends. False when there is no such account.</summary>
    public bool ChangePassword(string name, string passwordHash) => ExecuteCount(
        "UPDATE accounts SET password_hash = @h, security_stamp = @s WHERE name = @n",
        [("@h", passwordHash), ("@s", NewStamp()), ("@n", PasswordRules.NameKey(name))]) == 1;

    /// <summary>Ends every session of the account (the cookies carry the old stamp).</summary>
    public void EndSessions(string name) => Execute(
        "UPDATE accounts SET security_stamp = @s WHERE name = @n", [("@s", NewStamp()), ("@n", PasswordRules.NameKey(name))]);

    /// <summary>How many classes the account owns.</summary>
    public long ClassCount(string name) => Convert.ToInt64(
        Scalar("SELECT COUNT(*) FROM classes WHERE owner = @o", [("@o", PasswordRules.NameKey(name))]), CultureInfo.InvariantCulture);

    /// <summary>
    /// Removes an account and hands its classes, records and all, to <paramref name="heir"/> in the same
    /// transaction; returns how many classes moved, or null when there was no such account.
    /// </summary>
    public long? RemoveAccount(string name, string heir)
    {
        using var connection = dialect.Open();
        using var transaction = connection.BeginTransaction();
        using var move = Command(connection, transaction, "UPDATE classes SET owner = @heir WHERE owner = @n");
        Add(move, "@heir", PasswordRules.NameKey(heir));
        Add(move, "@n", PasswordRules.NameKey(name));
        long moved = move.ExecuteNonQuery();
        using var delete = Command(connection, transaction, "DELETE FROM accounts WHERE name = @n");
        Add(delete, "@n", PasswordRules.NameKey(name));
        if (delete.ExecuteNonQuery() != 1)
        {
            return null;
        }

        transaction.Commit();
        return moved;
    }

    private static bool InsertAccount(DbConnection connection, DbTransaction? transaction, string name, string hash, bool isAdmin)
    {
        using var command = Command(connection, transaction,
            "INSERT INTO accounts (name, display_name, password_hash, is_admin, created_at, security_stamp) " +
            "VALUES (@n, @d, @h, @a, @at, @s) ON CONFLICT (name) DO NOTHING");
        Add(command, "@n", PasswordRules.NameKey(name));
        Add(command, "@d", PasswordRules.DisplayName(name));
        Add(command, "@h", hash);
        Add(command, "@a", isAdmin ? 1 : 0);
        Add(command, "@at", FormatTime(DateTimeOffset.UtcNow));
        Add(command, "@s", NewStamp());
        return command.ExecuteNonQuery() == 1;
    }

    private static string NewStamp() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    // ---- keys for cookies and anti-forgery tokens (shared by every server on one database) ----------------

    public List<string> ProtectionKeys() => Query("SELECT xml FROM protection_keys", [], r => r.GetString(0));

    public void StoreProtectionKey(string name, string xml) => Execute(
        "INSERT INTO protection_keys (name, xml) VALUES (@n, @x) ON CONFLICT (name) DO NOTHING", [("@n", name), ("@x", xml)]);

    // ---- helpers -----------------------------------------------------------------------------------------

    private const string AnswerColumns =
        "SELECT id, class_code, userid, problem_number, question, student_answer, correct, tries, hint_read, received_at, " +
        "worked_answer FROM answers";

    private static StoredAnswer ReadAnswer(DbDataReader r) => new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3),
        r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7), r.GetString(8), ParseTime(r.GetString(9)), r.GetString(10));

    private static StoredTableData ReadTable(DbDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), ParseTime(r.GetString(5)));

    /// <summary>
    /// Positions follow the column lists in State and AllStates, which must stay alike.
    /// </summary>
    private static StoredState ReadState(DbDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), ParseTime(r.GetString(4)));

    private const string AccountColumns = "SELECT name, password_hash, is_admin, created_at, display_name, security_stamp FROM accounts";

    // Accounts of stores older than the display names show their key.
    private static Account ReadAccount(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture) != 0, ParseTime(r.GetString(3)),
            r.GetString(4).Length == 0 ? r.GetString(0) : r.GetString(4), r.GetString(5));

    /// <summary>
    /// Builds the shared filter and its parameters together, so each name in the text has its value
    /// in the list. The class is a condition even without other filters, and NoClass selects the
    /// records posted without one. The text starts with a space so that callers can append it.
    /// </summary>
    private static (string Where, List<(string, object?)> Parameters) Where(string classCode, RecordFilter filter)
    {
        var sql = new StringBuilder(" WHERE class_code = @c");
        var parameters = new List<(string, object?)> { ("@c", classCode) };
        if (!string.IsNullOrEmpty(filter.Student))
        {
            sql.Append(" AND userid = @u");
            parameters.Add(("@u", filter.Student));
        }

        if (!string.IsNullOrEmpty(filter.Problem))
        {
            sql.Append(" AND problem_number = @p");
            parameters.Add(("@p", filter.Problem));
        }

        if (filter.From is { } from)
        {
            // From is inclusive and Before exclusive, so two periods that meet at a moment share
            // no record. The comparison is on text and relies on the fixed width FormatTime gives.
            sql.Append(" AND received_at >= @from");
            parameters.Add(("@from", FormatTime(from)));
        }

        if (filter.Before is { } before)
        {
            sql.Append(" AND received_at < @before");
            parameters.Add(("@before", FormatTime(before)));
        }

        return (sql.ToString(), parameters);
    }

    /// <summary>
    /// Opens a connection for the call and reads the rows into a list before it closes, so the row
    /// function must take its values at once and the result stays usable afterwards.
    /// </summary>
    private List<T> Query<T>(string sql, IReadOnlyList<(string Name, object? Value)> parameters, Func<DbDataReader, T> row)
    {
        using var connection = dialect.Open();
        using var command = Command(connection, null, sql);
        foreach (var (name, value) in parameters)
        {
            Add(command, name, value);
        }

        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
        {
            rows.Add(row(reader));
        }

        return rows;
    }

    private object? Scalar(string sql, IReadOnlyList<(string Name, object? Value)> parameters)
    {
        using var connection = dialect.Open();
        using var command = Command(connection, null, sql);
        foreach (var (name, value) in parameters)
        {
            Add(command, name, value);
        }

        return command.ExecuteScalar();
    }

    private void Execute(string sql, IReadOnlyList<(string Name, object? Value)> parameters) => ExecuteCount(sql, parameters);

    private int ExecuteCount(string sql, IReadOnlyList<(string Name, object? Value)> parameters)
    {
        using var connection = dialect.Open();
        using var command = Command(connection, null, sql);
        foreach (var (name, value) in parameters)
        {
            Add(command, name, value);
        }

        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// The caller disposes the command. Work on a connection with an open transaction passes it in;
    /// null is for statements that stand alone.
    /// </summary>
    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    /// <summary>
    /// A null becomes DBNull, from which a provider cannot tell the type, so one is set explicitly.
    /// Migrations uses this method too.
    /// </summary>
    internal static void Add(DbCommand command, string name, object? value, System.Data.DbType nullType = System.Data.DbType.String)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        if (value is null)
        {
            parameter.DbType = nullType;
        }

        command.Parameters.Add(parameter);
    }

    // Stored as UTC round-trip text: fixed width, so it sorts and compares as text in both databases.
    internal static string FormatTime(DateTimeOffset time) =>
        time.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture);

    internal static DateTimeOffset ParseTime(string text) =>
        DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);

    /// <summary>
    /// Whether <paramref name="error"/> (or what it wraps) is the database not answering. Its pooled
    /// connections are then let go, so the first request after it is back does not get a dead one.
    /// </summary>
    public bool IsUnavailable(Exception error)
    {
        for (var e = error; e is not null; e = e.InnerException)
        {
            if (e is DbException db && dialect.IsUnavailable(db))
            {
                dialect.ClearPools();
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The order is needed: closing the queue lets the writer finish what waits and end, Join waits
    /// for that, and only then can the queue be disposed and the pools cleared. A save attempted
    /// afterwards gets a faulted task.
    /// </summary>
    public void Dispose()
    {
        pending.CompleteAdding();
        writer.Join();
        pending.Dispose();
        dialect.ClearPools();
    }

    /// <summary>
    /// A queued save with the promise given to its caller; Done is completed by WriteLoop, or by
    /// SaveAsync when the queue is already closed.
    /// </summary>
    private sealed record PendingRecord(
        string ClassCode, RecordForm Record, string? RecordId, DateTimeOffset ReceivedAt, TaskCompletionSource<SaveOutcome> Done);
}
