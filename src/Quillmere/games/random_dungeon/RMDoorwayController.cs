using System.Collections;
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Games.RandomDungeon;

/// <summary>
/// A doorway: a 2D trigger at a room opening through which the player arrives in <see cref="thisRoom"/>.
/// On the player's trigger contact (physics step) it lets a player who may leave through with a step
/// and a one-second glide of the camera holder one room over (a routine on scaled time, so the
/// minimap pause holds it), then wakes the room; a player who may not leave is pushed back. Touching a
/// room's wall (tag "RoomFab") while its spawn point still lives closes the opening with
/// <see cref="wall"/>. The spawn point is removed 2.5 s after the doorway starts.
/// </summary>
public sealed class RMDoorwayController : Component, ITrigger2DListener
{
    public const float SpawnPointLife = 2.5f;

    public string direction = "";
    public SceneObject? spawnPoint;
    public ObjectTemplate? wall;
    public RMRoomController? thisRoom;
    public Transform? cameraHolder;
    public float cameraMoveSpeed = 1f;
    public float flyTime;
    public Vector3 cameraStart;
    public Vector3 cameraEnd;
    public Vector3 moveThis;

    protected internal override void OnStarted()
    {
        cameraHolder = Engine.FindWithTag("CameraHolder")?.Transform;
        Invoke(removeCheck, SpawnPointLife);
    }

    /// <summary>Camera offset of a glide in <paramref name="direction"/>, or null for an unknown direction.</summary>
    public static Vector3? GlideOffset(string direction) => direction switch
    {
        "left" => new Vector3(-14.5f, 0, 0),
        "right" => new Vector3(14.5f, 0, 0),
        "up" => new Vector3(0, 9, 0),
        "down" => new Vector3(0, -9, 0),
        _ => null,
    };

    /// <summary>How far a player let through is moved.</summary>
    public static Vector3 StepThrough(string direction) => direction switch
    {
        "left" => new Vector3(-4, 0, 0),
        "right" => new Vector3(4, 0, 0),
        "up" => new Vector3(0, 4, 0),
        "down" => new Vector3(0, -4, 0),
        _ => Vector3.Zero,
    };

    /// <summary>How far a player not let through is pushed back.</summary>
    public static Vector3 PushBack(string direction) => StepThrough(direction) * -0.1f;

    public void OnTriggerBegin2D(Collider2D other)
    {
        if (other.Tag == "Player")
        {
            var player = other.GetComponentInParent<RMPlayerController>();
            if (player == null) return;
            if (player.canLeave)
            {
                player.Transform.Position += StepThrough(direction);
                StartRoutine(flyThis(direction, player));
            }
            else
            {
                player.Transform.Position += PushBack(direction);
            }
        }
        else if (other.Tag == "RoomFab" && spawnPoint is { IsDestroyed: false } && wall != null)
        {
            Instantiate(wall, spawnPoint.Transform.Position, Quaternion.Identity);
            removeCheck();
        }
    }

    private void removeCheck()
    {
        if (spawnPoint is { IsDestroyed: false }) Destroy(spawnPoint);
    }

    private IEnumerator flyThis(string direction, RMPlayerController player)
    {
        if (player.hasShot)
        {
            player.makeItStop();
            player.hasShot = false;
        }
        player.canLeave = false;
        player.canMove = false;
        player.canShoot = false;
        RMSoundBoard.Current?.PlayDoor();
        if (GlideOffset(direction) is { } offset && cameraHolder != null)
        {
            moveThis = offset;
            flyTime = 0f;
            cameraStart = cameraHolder.Position;
            cameraEnd = cameraStart + moveThis;
            while (flyTime < cameraMoveSpeed)
            {
                flyTime += Engine.Time.DeltaTime;
                var t = cameraMoveSpeed > 0 ? Math.Clamp(flyTime / cameraMoveSpeed, 0f, 1f) : 1f;
                var at = cameraStart + (cameraEnd - cameraStart) * t;
                cameraHolder.Position = new Vector3(at.X, at.Y, 0f);
                yield return Wait.NextFrame;
            }
        }
        player.canMove = true;
        player.canShoot = true;
        if (thisRoom != null)
        {
            thisRoom.activateEnemies();
            thisRoom.checkIfEnemiesDefeated();
        }
    }
}
