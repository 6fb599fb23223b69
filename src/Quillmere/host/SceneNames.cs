namespace Quillmere.Host;

/// <summary>
/// Every scene's name, in one place: the game manager loads them, the start-up hands over to one, the
/// scene list registers a builder under each, and tests and the command line (<c>--scene NAME</c>) name them.
/// </summary>
public static class SceneNames
{
    public const string Start = "Start";
    public const string WebView = "WebView";
    public const string GoingUp = "Going_Up";
    public const string RandomDungeon = "RandomMaze";
    public const string RobotBuilder = "RobotBuilder";
    public const string EscapeRoom = "EscapeRoom";
    public const string ShipGame = "ShipGame";
    public const string VideoPlayer = "VideoPlayerScene";

    /// <summary>Development scenes: the art and control gallery, the shared-services demo, the bare web server.</summary>
    public const string Gallery = "Gallery";
    public const string ServicesDemo = "ServicesDemo";
    public const string ServeOnly = "ServeOnly";

    /// <summary>The five mini-games, in story order.</summary>
    public static readonly IReadOnlyList<string> MiniGames = [GoingUp, RandomDungeon, RobotBuilder, EscapeRoom, ShipGame];
}
