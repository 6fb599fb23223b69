namespace Quillmere.Games.GoingUp;

/// <summary>The kinds of platform in the climb.</summary>
public enum PlatformType
{
    Default = 0,
    SlowPlatforms = 1,
    FallingPlatforms = 2,
    DestroyPlatform = 3,
    MovingHorizontal = 4,
}
