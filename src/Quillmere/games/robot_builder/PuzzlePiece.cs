using Quillmere.Platform.Core;

namespace Quillmere.Games.RobotBuilder;

/// <summary>
/// A loose part of a robot, on an object that also carries a 3D collider and a mesh renderer. The
/// manager drags it with the pointer and registers it once it snaps onto <see cref="targetPiece"/>, its
/// place on the robot's model; a registered piece is never picked again. Main thread only.
/// </summary>
public sealed class PuzzlePiece : Component
{
    /// <summary>Where the piece lies when building starts, or null to leave it where it is.</summary>
    public SceneObject? initialPosition;

    /// <summary>The piece's place on the robot's model.</summary>
    public SceneObject? targetPiece;

    /// <summary>Set once the piece has snapped into its place.</summary>
    public bool registered;

    public void GoToInitialPosition()
    {
        if (initialPosition == null) return;
        Transform.Position = initialPosition.Transform.Position;
        Transform.Rotation = initialPosition.Transform.Rotation;
    }
}
