using System.Numerics;

using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;

namespace Quillmere.Games.EscapeRoom;

/// <summary>
/// The game flow, on the object tagged "GameController": the instructions until the start button,
/// the character made from the template named "Tamsin", the help panel, the progress bits of the
/// objects read, and the way out to the pages. Every operation runs on the main thread, bound to a
/// button (UI routing step) or called by a door or object.
/// </summary>
public sealed class ER_GameManager : Component
{
    public const string CharacterName = "Tamsin";
    public const string CharacterLayer = "First Floor";
    public const int CharacterOrder = 7;
    public static readonly Vector2 ColliderSize = new(0.133f, 0.11f);
    public static readonly Vector2 ColliderOffset = new(-0.0025f, -0.0851f);

    public List<ObjectTemplate?> characterTemplates = new() { null, null };
    public Vector3 templatePosition;
    public Camera? mainCamera;
    public SceneObject? instructions;
    public SceneObject? help;
    public Button? helpButton;
    public SceneObject? Player;
    public int progressBit;

    /// <summary>The walking speed given to the character made by <see cref="SetUpGame"/>.</summary>
    public float characterSpeed = 0.5f;

    /// <summary>Told after every change of <see cref="progressBit"/> (the progress display, a sound).</summary>
    public Action<int>? onProgress;

    public void StartGame()
    {
        instructions?.SetActive(false);
        helpButton?.SceneObject.SetActive(true);
        SetUpGame();
    }

    public void SetUpGame()
    {
        foreach (var template in characterTemplates)
        {
            if (template == null || template.Name != CharacterName) continue;
            var player = template.Instantiate(templatePosition, Quaternion.Identity);
            Player = player;
            player.AddComponent<ER_PlayerMovement>(m => m.speed = characterSpeed);
            player.AddComponent<BoxCollider2D>(c =>
            {
                c.Size = ColliderSize;
                c.Offset = ColliderOffset;
            });
            player.AddComponent<Rigidbody2D>(b =>
            {
                b.GravityScale = 0f;
                b.FreezeRotation = true;
            });
            if (mainCamera?.GetComponent<ER_CameraFollow>() is { } follow)
            {
                follow.SetPlayer(player);
                follow.CameraFollow = true;
            }
            if (player.GetComponent<SpriteRenderer>() is { } sprite)
            {
                sprite.SortingLayerName = CharacterLayer;
                sprite.SortingOrder = CharacterOrder;
            }
        }
    }

    public void ShowHelpPanel()
    {
        if (Movement is { } m) m.LockedMovement = true;
        helpButton?.SceneObject.SetActive(false);
        help?.SetActive(true);
    }

    public void HideHelpPanel()
    {
        help?.SetActive(false);
        helpButton?.SceneObject.SetActive(true);
        if (Movement is { } m)
        {
            m.LockedMovement = false;
            m.CanMove = false;
        }
    }

    public void UpdateProgress(int bit) => SetProgress(progressBit ^ (1 << bit));

    public int GetProgress() => progressBit;

    /// <summary>Sets the progress and tells <see cref="onProgress"/>; the objects read change it through here.</summary>
    public void SetProgress(int value)
    {
        progressBit = value;
        onProgress?.Invoke(progressBit);
    }

    public void FinishGame()
    {
        Log.Info("Leaving the Escape Room for the pages");
        if (GameManagerQuillmere.gameManager is { IsDestroyed: false } manager) manager.ReturnFromEscapeRoom();
        else Log.Warning("No game manager to return to");
    }

    private ER_PlayerMovement? Movement => Player is { IsDestroyed: false } p ? p.GetComponent<ER_PlayerMovement>() : null;
}
