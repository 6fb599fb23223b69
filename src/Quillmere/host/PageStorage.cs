using System.Text.Json;

using Quillmere.Platform.Core;

namespace Quillmere.Host;

/// <summary>
/// The app's own copy of what the pages keep in their local storage (the saved place, the player's
/// name), in "page-storage.json" in the data directory. The browser's storage belongs to the page's
/// origin and profile, so a new port, a new profile or a wiped cache would lose it: the pages' every
/// write reaches the app through the bridge (<see cref="PageFunction"/>) with the write's number, which
/// the page's storage counts too (<see cref="SequenceKey"/>). At the start of every page, before the
/// page's scripts run: when the app has seen later writes than the browser kept (a new origin or
/// profile, or writes a crash took away), the app's copy is put back; otherwise only the keys the
/// browser lacks are. Written through a temporary file and a rename. Main thread.
/// </summary>
public sealed class PageStorage
{
    public const string FileName = "page-storage.json";

    /// <summary>The page function the start script posts each write to.</summary>
    public const string PageFunction = "KeepPageStorage";

    /// <summary>The local storage key, and the key in the app's file, that count the pages' writes.</summary>
    public const string SequenceKey = "__app.storage-seq";

    /// <summary>A page may keep no more than this many characters in one value through the app.</summary>
    public const int MaxValueLength = 1 << 20;

    /// <summary>All keys and values together may be no longer than this many characters.</summary>
    public const int MaxTotalLength = 8 << 20;

    /// <summary>
    /// The largest file read: what <see cref="MaxTotalLength"/> characters can take when every one is
    /// written as a six-byte escape, and room for the quotes. A larger file was not written by the app.
    /// </summary>
    public const long MaxFileBytes = 64L << 20;

    private readonly string path;
    private readonly SortedDictionary<string, string> values = new(StringComparer.Ordinal);

    public PageStorage(string directory)
    {
        path = Path.Combine(directory, FileName);
        Load();
    }

    /// <summary>The copy in the app's data directory, opened on first use.</summary>
    public static PageStorage ForApp => forApp ??= new PageStorage(App.PersistentDataPath);

    private static PageStorage? forApp;

    /// <summary>Forgets the shared copy, so the next use reads the data directory again (tests, a changed directory).</summary>
    public static void Reset() => forApp = null;

    public IReadOnlyDictionary<string, string> Values => values;

    public string? Get(string key) => values.TryGetValue(key, out var v) ? v : null;

    /// <summary>The number of the latest page write the app has kept; 0 before any.</summary>
    public long Sequence => values.TryGetValue(SequenceKey, out var v) && long.TryParse(v, out var n) ? n : 0;

    /// <summary>Keeps <paramref name="value"/> under <paramref name="key"/> (null removes it) and writes the file when it changed.</summary>
    public void Keep(string key, string? value, long sequence = 0)
    {
        if (value is { Length: > MaxValueLength })
        {
            Log.Warning("PageStorage: {0} is {1} characters long, more than is kept; the old value stays", key, value.Length);
            return;
        }
        if (value != null && TotalLength - (values.TryGetValue(key, out var before) ? key.Length + before.Length : 0) + key.Length + value.Length > MaxTotalLength)
        {
            Log.Warning("PageStorage: keeping {0} would make the kept values longer than {1} characters; the old value stays", key, MaxTotalLength);
            return;
        }
        var changed = value == null ? values.Remove(key) : !(values.TryGetValue(key, out var old) && old == value);
        if (value != null) values[key] = value;
        if (sequence > Sequence)
        {
            values[SequenceKey] = sequence.ToString(System.Globalization.CultureInfo.InvariantCulture);
            changed = true;
        }
        if (changed) Save();
    }

    /// <summary>Handles the page function: {"key": ..., "value": ...}, a missing value meaning removed.</summary>
    public void OnPageMessage(string msg)
    {
        if (!Json.TryRead<KeptItem>(msg, out var item) || string.IsNullOrEmpty(item?.key))
        {
            Log.Warning("PageStorage: a message without a key was ignored");
            return;
        }
        if (item.key == SequenceKey) return;
        Keep(item.key, item.removed ? null : item.value ?? "", item.seq);
    }

    /// <summary>
    /// The script run at the start of each of the game's pages: puts back what the browser lacks, then
    /// passes every later write and removal of local storage on to the app through <paramref name="bridge"/>.
    /// </summary>
    public string StartScript(string bridge) => $$"""
        try {
          const kept = {{JsonSerializer.Serialize(values.Where(v => v.Key != SequenceKey).ToDictionary(v => v.Key, v => v.Value))}};
          const keptSeq = {{Sequence}};
          const store = window.localStorage;
          const SEQ = '{{SequenceKey}}';
          const set = Storage.prototype.setItem, remove = Storage.prototype.removeItem, clear = Storage.prototype.clear;
          const seqOf = () => Number(store.getItem(SEQ)) || 0;
          const newer = seqOf() < keptSeq;
          for (const key of Object.keys(kept)) if (newer || store.getItem(key) === null) set.call(store, key, kept[key]);
          if (newer) set.call(store, SEQ, String(keptSeq));
          const post = (item) => { try { window.{{bridge}}.postMessage(JSON.stringify(Object.assign({ function: '{{PageFunction}}' }, item))); } catch (e) {} };
          const counted = (item) => { const seq = seqOf() + 1; set.call(store, SEQ, String(seq)); post(Object.assign({ seq }, item)); };
          Storage.prototype.setItem = function (key, value) { set.call(this, key, value); if (this === store && key !== SEQ) counted({ key: String(key), value: String(value) }); };
          Storage.prototype.removeItem = function (key) { remove.call(this, key); if (this === store && key !== SEQ) counted({ key: String(key), removed: true }); };
          Storage.prototype.clear = function () { const keys = Object.keys(this).filter(k => k !== SEQ); const seq = seqOf(); clear.call(this); if (this === store) { set.call(store, SEQ, String(seq)); for (const key of keys) counted({ key, removed: true }); } };
        } catch (e) { }
        """;

    private long TotalLength => values.Sum(v => (long)v.Key.Length + v.Value.Length);

    /// <summary>
    /// Reads the file under the same limits as writing: a file too large or not an object of strings is
    /// set aside, and a value longer than <see cref="MaxValueLength"/> (or one past <see cref="MaxTotalLength"/>)
    /// is left out, so the pages start with what the browser has.
    /// </summary>
    private void Load()
    {
        var text = DataFile.ReadText(path, MaxFileBytes, "PageStorage");
        if (text == null) return;
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            long total = 0;
            foreach (var p in document.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) continue;
                var value = p.Value.GetString()!;
                if (value.Length > MaxValueLength || total + p.Name.Length + value.Length > MaxTotalLength)
                {
                    Log.Warning("PageStorage: {0} in {1} is {2} characters long, more than is kept; it is left out", p.Name, path, value.Length);
                    continue;
                }
                values[p.Name] = value;
                total += p.Name.Length + value.Length;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            values.Clear();
            DataFile.SetAside(path, "PageStorage", e.Message);
        }
    }

    private void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, JsonSerializer.Serialize(values));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("PageStorage: {0} could not be written: {1}", path, e.Message);
        }
    }

    /// <summary>What the start script posts for one write.</summary>
    public sealed class KeptItem
    {
        public string? key;
        public string? value;
        public bool removed;
        public long seq;
    }
}
