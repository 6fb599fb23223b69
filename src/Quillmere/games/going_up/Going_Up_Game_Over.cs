using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Games.GoingUp;

/// <summary>
/// The catch zone below the playing area. On Easy (<see cref="triggerEnabled"/> false) anything that
/// enters it lifts the active character <see cref="recoveryJump"/> units at once and throws it up at
/// <see cref="recoveryVelocity"/>; on any other difficulty a character entering it ends the game: the
/// character is switched off, the game pauses, the retry menu shows and the <see cref="timelines"/>
/// objects are hidden. Contacts arrive in the physics step; main thread only.
/// </summary>
public sealed class Going_Up_Game_Over : Component, ITrigger2DListener
{
    public const string ZoneEnteredLine = "Entered the catch zone of Going_Up_Game_Over";

    public SceneObject[] players = Array.Empty<SceneObject>();
    public SceneObject? retryMenu;
    public SceneObject?[] timelines = Array.Empty<SceneObject?>();
    public float recoveryVelocity = 10f;
    public float recoveryJump = 10f;
    public bool triggerEnabled = true;

    protected internal override void OnCreated()
    {
        players = Engine.FindAllWithTag("Player").ToArray();
        if (Going_Up_Platform_Generator.difficulty == Going_Up_Platform_Generator.Difficulty.Easy) triggerEnabled = false;
    }

    public void OnTriggerBegin2D(Collider2D other)
    {
        Log.Info(ZoneEnteredLine);
        if (triggerEnabled)
        {
            Log.Info("Setting game over");
            if (!other.SceneObject.CompareTag("Player")) return;
            foreach (var player in FirstTwo())
            {
                if (!player.ActiveInHierarchy) continue;
                player.SetActive(false);
                Engine.Time.TimeScale = 0f;
                retryMenu?.SetActive(true);
                foreach (var timeline in timelines) timeline?.SetActive(false);
            }
            return;
        }
        foreach (var player in FirstTwo())
        {
            if (!player.ActiveInHierarchy) continue;
            if (player.GetComponent<Rigidbody2D>() is { } body) body.Velocity = new Vector2(body.Velocity.X, recoveryVelocity);
            player.Transform.Position += new Vector3(0f, recoveryJump, 0f);
        }
    }

    // The two characters the scene holds; with fewer found, those there are.
    private IEnumerable<SceneObject> FirstTwo() => players.Take(2).Where(p => p is { IsDestroyed: false });
}
