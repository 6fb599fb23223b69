using System.Text;

namespace Quillmere.Tests.WebServer;

/// <summary>Byte helpers for wire fixtures: every character of a fixture string is one byte.</summary>
internal static class Wire
{
    public static byte[] Bytes(string text) => Encoding.Latin1.GetBytes(text);

    public static string Text(byte[] bytes) => Encoding.Latin1.GetString(bytes);

    /// <summary>"k=v;k=v" in insertion order, for comparing maps in test tables.</summary>
    public static string Flat(IEnumerable<KeyValuePair<string, string>> map) =>
        string.Join(";", map.Select(e => e.Key + "=" + e.Value));
}
