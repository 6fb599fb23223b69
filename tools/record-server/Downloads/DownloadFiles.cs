using Microsoft.AspNetCore.StaticFiles;

namespace Quillmere.RecordServer.Downloads;

/// <summary>
/// Serves the files of one folder under "/downloads/quillmere/" (the game's download packs): GET and HEAD
/// only, files only (no listings), with Content-Length, Last-Modified, ETag and byte ranges. A path is
/// served only when every part of it is a plain name (no "..", no hidden names, no separators or drive
/// letters smuggled in by escapes) and the file it names lies inside the folder. Open to anyone, like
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
            if (Resolve(root, path) is not { } file)
            {
                return Results.NotFound("no such file\n");
            }

            var type = Types.TryGetContentType(file, out var known) ? known : "application/octet-stream";
            var info = new FileInfo(file);
            var etag = new Microsoft.Net.Http.Headers.EntityTagHeaderValue(
                "\"" + info.Length.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "-" +
                info.LastWriteTimeUtc.Ticks.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "\"");
            return Results.File(file, type, lastModified: info.LastWriteTimeUtc, entityTag: etag, enableRangeProcessing: true);
        });
    }

    /// <summary>The full path of the file <paramref name="path"/> names inside <paramref name="root"/>, or null.</summary>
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

        var full = Path.GetFullPath(Path.Combine(root, path));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ||
            !File.Exists(full))
        {
            return null;
        }

        // A link inside the folder must not lead out of it.
        var real = new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
        return real.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            ? full
            : null;
    }
}
