using Microsoft.Extensions.Primitives;

namespace Quillmere.RecordServer.Forms;

/// <summary>
/// Tells the three kinds of record apart by their "action" or "function" field and checks that every field
/// of the kind is present exactly once. Pure and thread-safe; called once per posted form.
/// Fields the kind does not use are ignored, an empty field is a valid value, and a form that names both
/// "action" and "function", an unknown kind, or a missing or repeated field is refused with a reason.
/// </summary>
public static class RecordFormReader
{
    public const string SaveStateAction = "save-db-state";
    public const string AnswersAction = "write-answers-record";
    public const string TableDataFunction = "SubmitTableData";

    private const int MaxEchoedLength = 60;

    public static FormReadResult Read(IReadOnlyDictionary<string, StringValues> form)
    {
        var hasAction = form.TryGetValue("action", out var action);
        var hasFunction = form.TryGetValue("function", out var function);
        if (hasAction && hasFunction)
        {
            return FormReadResult.Fail("a record form names either \"action\" or \"function\", not both");
        }

        if (!hasAction && !hasFunction)
        {
            return FormReadResult.Fail("a record form needs an \"action\" or a \"function\" field");
        }

        var fields = new FieldReader(form);
        if (hasAction)
        {
            if (action.Count != 1)
            {
                return FormReadResult.Fail("field \"action\" given more than once");
            }

            return action[0] switch
            {
                SaveStateAction => fields.Finish(() => new GameStateForm(
                    fields.Get("userid"), fields.Get("jsondata"))),
                AnswersAction => fields.Finish(() => new AnswerForm(
                    fields.Get("userid"),
                    fields.Get("problem_number"),
                    fields.Get("question"),
                    fields.Get("student_answer"),
                    fields.Get("correct"),
                    fields.Get("tries"),
                    fields.Get("hint_read"),
                    fields.Optional("worked_answer", "false"))),
                _ => FormReadResult.Fail("unknown action \"" + Shorten(action[0]) + "\""),
            };
        }

        if (function.Count != 1)
        {
            return FormReadResult.Fail("field \"function\" given more than once");
        }

        return function[0] == TableDataFunction
            ? fields.Finish(() => new TableDataForm(fields.Get("userid"), fields.Get("table"), fields.Get("data")))
            : FormReadResult.Fail("unknown function \"" + Shorten(function[0]) + "\"");
    }

    // The refused value is echoed back to help whoever wrote the client, but only a short prefix of it.
    private static string Shorten(string? value)
    {
        value ??= "";
        return value.Length <= MaxEchoedLength ? value : value[..MaxEchoedLength] + "...";
    }

    /// <summary>Collects field values and remembers the first problem, so a kind is built in one expression.</summary>
    private sealed class FieldReader(IReadOnlyDictionary<string, StringValues> form)
    {
        private string? error;

        public string Get(string name)
        {
            if (!form.TryGetValue(name, out var values) || values.Count == 0)
            {
                error ??= "missing field \"" + name + "\"";
                return "";
            }

            if (values.Count > 1)
            {
                error ??= "field \"" + name + "\" given more than once";
                return "";
            }

            return values[0] ?? "";
        }

        /// <summary>A field older games do not send: <paramref name="missing"/> when absent, refused when repeated.</summary>
        public string Optional(string name, string missing) => form.ContainsKey(name) ? Get(name) : missing;

        public FormReadResult Finish(Func<RecordForm> build)
        {
            var record = build();
            return error is null ? FormReadResult.Ok(record) : FormReadResult.Fail(error);
        }
    }
}
