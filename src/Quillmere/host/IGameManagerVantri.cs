namespace Quillmere.Host;

/// <summary>What the web view host asks of the game manager.</summary>
public interface IGameManagerVantri
{
    /// <summary>The page to show next, or null; reading does not clear it.</summary>
    string? NextURL();

    string? UserName();

    string GameStateJSONCache();
}
