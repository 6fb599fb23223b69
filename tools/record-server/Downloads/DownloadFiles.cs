using Microsoft.AspNetCore.StaticFiles;

namespace Quillmere.RecordServer.Downloads;

/// <summary>
/// Serves the files of one folder under "/downloads/quillmere/" (the game's download packs): GET and HEAD
/// only, files only (no listings), with Content-Length, Last-Modified, ETag and byte ranges. A path is
/// served only when every part of it is a plain name (no "..", no hidden names, no separators or drive
/// letters smuggled in by escapes), the file it names really lies inside the folder (links followed all
/// the way) and is a regular file. Open to anyone, like
/// the record address: the packs are what every student's game may fetch.
/// </summary>
public static class DownloadFiles
{
    public const string Prefix = "/downloads/quillmere";

    private static readonly FileExtensionContentTypeProvider Types = new()
    {
        Mappings = { [".zip"] = "application/zip" },
    };

    public static void Map(WebApplication app, string folder)
    {
        var root = Path.GetFullPath(folder);
        app.MapMethods(Prefix + "/{**path}", ["GET", "HEAD"], (HttpContext context, string? path) =>
        {
            context.Response.Headers.XContentTypeOptions = "nosniff";
            if (Resolve(root, path) is not { } file || RegularFile.OpenRead(file) is not { } stream)
            {
                return Results.NotFound("no such file\n");
            }

            var type = Types.TryGetContentType(file, out var known) ? known : "application/octet-stream";
            var info = new FileInfo(file);
            var etag = new Microsoft.Net.Http.Headers.EntityTagHeaderValue(
                "\"" + stream.Length.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "-" +
                info.LastWriteTimeUtc.Ticks.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "\"");
            return Results.Stream(stream, type, lastModified: info.LastWriteTimeUtc, entityTag: etag, enableRangeProcessing: true);
        });
    }

    /// <summary>
    /// The real path (every link on the way followed) of the file <paramref name="path"/> names inside
    /// <paramref name="root"/>, or null when it names none or its real place is outside the folder.
    /// </summary>
    public static string? Resolve(string root, string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 512)
        {
            return null;
        }

        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part[0] == '.' || part.Any(c => c is '\\' or ':' or '%' || char.IsControl(c)))
            {
                return null;
            }
        }

        if (RealPath(root, 0) is not { } realRoot || RealPath(Path.Combine(root, path), 0) is not { } real)
        {
            return null;
        }

        return real.StartsWith(realRoot.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) &&
            File.Exists(real)
            ? real
            : null;
    }

    /// <summary>
    /// <paramref name="path"/> with every link along it replaced by what it leads to, part by part, so a
    /// linked folder cannot carry a path out; null for a chain of links too long to be honest.
    /// </summary>
    private static string? RealPath(string path, int depth)
    {
        if (depth > 32)
        {
            return null;
        }

        var full = Path.GetFullPath(path);
        var real = Path.GetPathRoot(full) ?? "";
        foreach (var part in full[real.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(real, part);
            if (new FileInfo(next).LinkTarget is { } target)
            {
                // A relative target is taken from the link's own folder, which is already real here.
                if (RealPath(Path.Combine(real, target), depth + 1) is not { } followed)
                {
                    return null;
                }

                next = followed;
            }

            real = next;
        }

        return real;
    }
}
