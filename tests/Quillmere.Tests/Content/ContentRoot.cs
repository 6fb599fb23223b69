namespace Quillmere.Tests.Content;

/// <summary>
/// Finds the web content folder (www/) of the source tree the tests were built from. Static and
/// thread-safe; the folder is looked up once per test run.
/// </summary>
internal static class ContentRoot
{
    private static readonly Lazy<string> Location = new(Find);

    /// <summary>Full path of www/.</summary>
    public static string Path => Location.Value;

    /// <summary>Every page below www/, as paths relative to it with "/" separators.</summary>
    public static IReadOnlyList<string> Pages() =>
        Directory.EnumerateFiles(Path, "*.html", SearchOption.AllDirectories)
            .Select(Relative)
            .Order(StringComparer.Ordinal)
            .ToList();

    public static string Relative(string fullPath) =>
        System.IO.Path.GetRelativePath(Path, fullPath).Replace('\\', '/');

    public static string Read(string relative) =>
        File.ReadAllText(System.IO.Path.Combine(Path, relative.Replace('/', System.IO.Path.DirectorySeparatorChar)));

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var www = System.IO.Path.Combine(dir.FullName, "www");
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Quillmere.sln")) && Directory.Exists(www))
            {
                return www;
            }
        }
        throw new DirectoryNotFoundException("No www/ folder beside Quillmere.sln above " + AppContext.BaseDirectory);
    }
}
