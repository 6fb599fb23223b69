namespace Quillmere;

/// <summary>Finds the web content packed with the app: the "www" directory beside the program, or,
/// when running from a source tree, the repository's "www" directory.</summary>
public static class ContentLocator
{
    public static string Find()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "www");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "www");
            if (File.Exists(Path.Combine(candidate, "index.html"))) return candidate;
        }
        return beside;
    }
}
