using Quillmere.Platform.Core;
using Quillmere.Platform.Render;

namespace Quillmere.Games.RobotBuilder;

/// <summary>The parent of one robot's loose pieces. Its operations run when the manager asks, on the main thread.</summary>
public sealed class PuzzlePieceCollection : Component
{
    public PuzzlePiece[] puzzlePieces = Array.Empty<PuzzlePiece>();

    /// <summary>Every piece that exists and is active goes to its initial position.</summary>
    public void MovePiecesToInitialPosition()
    {
        foreach (var piece in puzzlePieces)
            if (piece is { IsDestroyed: false } && piece.SceneObject.ActiveInHierarchy) piece.GoToInitialPosition();
    }

    /// <summary>Hides the collection with all its pieces.</summary>
    public void DeactivatePieces() => SceneObject.SetActive(false);

    /// <summary>Each piece's place on the model takes the piece's material.</summary>
    public void TransferPieceMaterialToTargetModel()
    {
        foreach (var piece in puzzlePieces)
        {
            if (piece == null || piece.IsDestroyed) continue;
            var renderer = piece.GetComponent<MeshRenderer>();
            if (renderer == null) continue;
            if (piece.targetPiece?.GetComponent<MeshRenderer>() is { } place) place.Material = renderer.Material;
        }
    }
}
