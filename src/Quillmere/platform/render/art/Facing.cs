namespace Quillmere.Platform.Render.Art;

/// <summary>Which way a drawn character looks: towards the viewer (Down), away (Up), Left or Right.</summary>
public enum Facing
{
    Down,
    Up,
    Left,
    Right,
}
