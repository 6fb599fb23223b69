using System.Text.Json;

namespace Quillmere.RecordServer.Views;

/// <summary>
/// Reads a table-data record as rows and columns. The game sends the page's whole message as "data":
/// {"function":"SubmitTableData","userid":..,"table":..,"data":"{\"rows\":[{..},..],\"right\":2,\"total\":3}"},
/// its own "data" being JSON written as text. The rows are the objects of the innermost "rows" array (or
/// of an array given as the data itself); the other plain values beside it ("right", "total") are the
/// table's summary. Anything else is one cell holding the text as sent. Pure.
/// </summary>
public sealed record TableColumns(
    IReadOnlyList<string> Columns,
    IReadOnlyList<IReadOnlyDictionary<string, string>> Rows,
    IReadOnlyList<(string Name, string Value)> Summary,
    string? Raw)
{
    private const int MaxDepth = 4;

    public static TableColumns Read(string data)
    {
        try
        {
            using var document = JsonDocument.Parse(data);
            var payload = Unwrap(document.RootElement.Clone(), 0);
            return FromPayload(payload) ?? Plain(data);
        }
        catch (JsonException)
        {
            return Plain(data);
        }
    }

    private static TableColumns Plain(string data) => new([], [], [], data);

    // Follows "data" members and JSON written as text down to the table itself.
    private static JsonElement Unwrap(JsonElement element, int depth)
    {
        if (depth >= MaxDepth)
        {
            return element;
        }

        if (element.ValueKind == JsonValueKind.String)
        {
            var text = element.GetString() ?? "";
            if (text.TrimStart().StartsWith('{') || text.TrimStart().StartsWith('['))
            {
                try
                {
                    using var inner = JsonDocument.Parse(text);
                    return Unwrap(inner.RootElement.Clone(), depth + 1);
                }
                catch (JsonException)
                {
                    return element;
                }
            }

            return element;
        }

        if (element.ValueKind == JsonValueKind.Object && element.TryGetProperty("function", out _) &&
            element.TryGetProperty("data", out var data))
        {
            return Unwrap(data, depth + 1);
        }

        return element;
    }

    private static TableColumns? FromPayload(JsonElement payload)
    {
        var summary = new List<(string, string)>();
        JsonElement? rows = null;
        if (payload.ValueKind == JsonValueKind.Array)
        {
            rows = payload;
        }
        else if (payload.ValueKind == JsonValueKind.Object)
        {
            foreach (var property in payload.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.Array && rows is null)
                {
                    rows = property.Value;
                }
                else if (property.Value.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array))
                {
                    summary.Add((property.Name, Text(property.Value)));
                }
            }

            if (rows is null)
            {
                // A flat object is a table of one row.
                return summary.Count == 0 ? null : new TableColumns(summary.Select(s => s.Item1).ToList(),
                    [summary.ToDictionary(s => s.Item1, s => s.Item2, StringComparer.Ordinal)], [], null);
            }
        }
        else
        {
            return null;
        }

        var columns = new List<string>();
        var list = new List<IReadOnlyDictionary<string, string>>();
        foreach (var row in rows.Value.EnumerateArray())
        {
            var cells = new Dictionary<string, string>(StringComparer.Ordinal);
            if (row.ValueKind == JsonValueKind.Object)
            {
                foreach (var cell in row.EnumerateObject())
                {
                    if (!columns.Contains(cell.Name))
                    {
                        columns.Add(cell.Name);
                    }

                    cells[cell.Name] = Text(cell.Value);
                }
            }
            else
            {
                if (!columns.Contains("value"))
                {
                    columns.Add("value");
                }

                cells["value"] = Text(row);
            }

            list.Add(cells);
        }

        return new TableColumns(columns, list, summary, null);
    }

    private static string Text(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString() ?? "",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "",
        _ => value.GetRawText(),
    };
}
