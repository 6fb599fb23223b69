namespace Quillmere.Platform.Assets;

/// <summary>Outcome of <see cref="ZipExtractor.Extract"/>; the numbers are stable result codes.</summary>
public enum ZipExtractResult
{
    /// <summary>Every entry was extracted.</summary>
    Ok = 0,

    /// <summary>Every safe entry was extracted; entries that would land outside the target were left out.</summary>
    UnsafeEntriesSkipped = 1,

    /// <summary>The archive file does not exist or cannot be opened; nothing was written.</summary>
    Missing = 2,

    /// <summary>The file is not a readable zip archive; nothing was written.</summary>
    InvalidArchive = 3,

    /// <summary>An entry's data is damaged; extraction stopped there (earlier entries stay, no partial file).</summary>
    CorruptEntry = 4,

    /// <summary>Writing into the target failed; extraction stopped there (earlier entries stay, no partial file).</summary>
    WriteFailed = 5,
}
