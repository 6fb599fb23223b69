namespace Quillmere.Host;

/// <summary>Hand-over slots through which the pages ask the video scene for a video.</summary>
public static class VideoPlayerVantri
{
    /// <summary>A video waiting to be shown; taken by the video scene when it starts.</summary>
    public static VideoArgs? showMovieArgs;

    /// <summary>A video request as JSON text waiting to be shown.</summary>
    public static string? showMovieMessage;
}
