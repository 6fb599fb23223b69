namespace Quillmere.Platform.Assets;

/// <summary>
/// The app's packed, read-only assets (the web content), addressed by paths relative to the root with
/// '/' separators; a single leading '/' names the root, so URL paths can be passed as they are.
/// A path that would leave the root (a ".." segment, a backslash, a drive letter or other ':', a NUL, a
/// leading "//") is treated as missing: <see cref="Exists"/> is false and the reads throw
/// <see cref="FileNotFoundException"/>. Directories are never files: asking for one is a missing file.
/// Implementations are safe to call from any thread; reads are whole-file and blocking.
/// </summary>
public interface IPackedAssets : IDisposable
{
    /// <summary>Where the assets come from, for log lines.</summary>
    string Describe { get; }

    /// <summary>Whether a file exists at <paramref name="path"/>.</summary>
    bool Exists(string path);

    /// <summary>All bytes of the file at <paramref name="path"/>; throws <see cref="FileNotFoundException"/> when missing.</summary>
    byte[] ReadBytes(string path);

    /// <summary>The file at <paramref name="path"/> decoded as UTF-8 (a leading byte-order mark is dropped).</summary>
    string ReadText(string path);

    /// <summary>
    /// Every file below <paramref name="directory"/> ("" or "/" for the root), all subdirectories included,
    /// as paths relative to the root with '/' separators, in ordinal order. Empty for a missing directory.
    /// </summary>
    IReadOnlyList<string> List(string directory);
}
