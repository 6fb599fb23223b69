using System.Globalization;
using System.Numerics;

using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Services;

using VantriGames;

namespace Quillmere.Games.RiverCanoe;

/// <summary>The game's rules: what the canoe's contacts do, the set-back after the third hit, the end of the river.</summary>
public sealed partial class CanoeDodgingController
{
    /// <summary>The opening text.</summary>
    public const string OpeningMessage = "Make it through the river without hitting any obstacles.\n\nUse the left and right arrow keys to dodge.\n\nUse the up and down arrow keys to change your point of view";

    /// <summary>What the end message starts with; the score follows.</summary>
    public const string EndMessage = "You made it!\nNumber of fish caught = ";

    void ITrigger3DListener.OnTriggerBegin3D(Collider other) => OnContact(other.SceneObject);

    void ITriggerStay3DListener.OnTriggerStay3D(Collider other) => OnContact(other.SceneObject);

    void IContact3DListener.OnContactBegin3D(Collision3D collision) => OnContact(collision.OtherObject);

    /// <summary>Every contact of the canoe ends here: banks bounce, obstacles hit, fish are caught.</summary>
    public void OnContact(SceneObject obj)
    {
        if (obj.Name == "Terrain") BounceBounce();
        else if (obj.CompareTag(obstacleTag)) CollidedWithObstacle(obj);
        else if (obj.GetComponent<Fish>() != null) CollidedWithFish(obj);
    }

    public void CollidedWithObstacle(SceneObject obj)
    {
        if (collisionDebounce > 0) return;
        if (obj.GetComponent<Obstacle>() is not { } obstacle) return;
        if (obstacle.Sink()) return;
        CanoeHealthManager.Manager?.ReduceHealth();
        if (CanoeHealthManager.Manager?.HealthLevel == 0) SetPlayerBack(obj);
        collisionDebounce = debounceFrames;
    }

    public void CollidedWithFish(SceneObject obj)
    {
        var points = Difficulty.currentLevel switch
        {
            Difficulty.Level.easy => 1,
            Difficulty.Level.medium => 6,
            _ => 11,
        };
        ScoreCounter.SetCounter(ScoreCounter.Score() + points, true);
        inactiveFish.Add(obj);
        obj.SetActive(false);
    }

    /// <summary>The third hit: frozen, the message naming what was hit, every sunk obstacle back in place.</summary>
    public void SetPlayerBack(SceneObject obj)
    {
        freeze = true;
        backgroundMusic?.Stop();
        var description = obj.GetComponent<Obstacle>()?.shortDescription ?? "";
        Message.ShowMessage("You hit " + description + "!\n\nYou have to start over!!!", StartOver);
        Obstacle.ResetAll();
        resetLevel?.DoReset();
    }

    /// <summary>When the set-back message closes: back to the start, choose a level again.</summary>
    public void StartOver()
    {
        currentOffsetFromMiddle = 0f;
        currentSplineParam = 0f;
        freeze = true;
        if (canoeTransform != null)
        {
            canoeTransform.LocalPosition = Vector3.Zero;
            canoeTransform.LocalRotation = Quaternion.Identity;
            if (canoeTransform.SceneObject.GetComponent<Rigidbody3D>() is { } body) body.Velocity = Vector3.Zero;
        }
        DifficultyPanel.ShowPanel(StartGame);
        CanoeHealthManager.Manager?.RestoreHealth();
    }

    /// <summary>The end of the river: frozen, the closing tune, and the catch shown.</summary>
    public void EndOfLevel()
    {
        freeze = true;
        backgroundMusic?.Stop();
        if (endOfGameMusic != null && backgroundMusic != null)
        {
            backgroundMusic.PlayOneShot(endOfGameMusic);
        }
        Message.ShowMessage(EndMessage + ScoreCounter.Score().ToString(CultureInfo.InvariantCulture), NextLevel);
    }

    /// <summary>Back to the pages through the game manager.</summary>
    public void NextLevel()
    {
        if (GameManagerQuillmere.gameManager is { IsDestroyed: false } manager) manager.ReturnFromShipGame();
        else Log.Warning("No game manager to return to");
    }

    /// <summary>The always-visible way back to the story, in the middle of a run too: frozen and quiet first.</summary>
    public void LeaveToStory()
    {
        freeze = true;
        backgroundMusic?.Stop();
        NextLevel();
    }
}
