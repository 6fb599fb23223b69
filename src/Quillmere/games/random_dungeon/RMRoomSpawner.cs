using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Games.RandomDungeon;

/// <summary>
/// One spawn point at a room opening (tag "SpawnPoint", a 2D trigger). At its start step it schedules
/// its own removal after <see cref="waitTime"/> and, <see cref="spawnDelay"/> + 0.1 s later, one
/// spawn of a room open on the side <see cref="OpeningDirection"/> names (1 bottom, 2 top, 3 left,
/// 4 right), drawn with <see cref="GameRandom"/>. Trigger contacts (physics step) remove it when it
/// lies in anything but another spawn point, and resolve two fresh spawn points in one place with a
/// single closed room. Both delays run on scaled time.
/// </summary>
public sealed class RMRoomSpawner : Component, ITrigger2DListener
{
    public int OpeningDirection;

    public RMRoomTemplates? templates;

    public bool spawned;

    public float waitTime = 4f;

    public float spawnDelay = 0.1f;

    protected internal override void OnStarted()
    {
        Destroy(SceneObject, waitTime);
        templates = Engine.FindWithTag("Rooms")?.GetComponent<RMRoomTemplates>();
        Invoke(Spawn, spawnDelay + 0.1f);
    }

    /// <summary>Places this point's room unless it is done; every call counts as a spawn attempt.</summary>
    public void Spawn()
    {
        if (templates == null) return;
        templates.spawnedRooms += 1;
        if (spawned) return;
        var candidates = templates.CandidatesFor(OpeningDirection);
        if (candidates == null)
        {
            spawned = true;
            return;
        }
        if (candidates.Count == 0)
        {
            // A catalogue gap is a scene fault; the opening stays as it is.
            Log.Warning("No room template for opening {0}", OpeningDirection);
            spawned = true;
            return;
        }
        var r = GameRandom.Range(0, candidates.Count);
        Instantiate(candidates[r], Transform.Position, Quaternion.Identity);
        spawned = true;
    }

    public void OnTriggerBegin2D(Collider2D other)
    {
        if (IsDestroyed) return;
        if (other.Tag != "SpawnPoint")
        {
            Destroy(SceneObject);
            return;
        }
        var spawner = other.GetComponent<RMRoomSpawner>();
        if (spawner == null) return;
        if (!spawner.spawned && !spawned)
        {
            var closed = (templates ?? FindTemplates())?.closedRoom;
            if (closed != null) Instantiate(closed, Transform.Position, Quaternion.Identity);
            spawned = true;
            // Destroying this point ends the contact at once, so the other point never hears of it:
            // it is marked done here, as it would mark itself on seeing this one done.
            spawner.spawned = true;
            Destroy(SceneObject);
            return;
        }
        spawned = true;
    }

    // Contacts can come before this point's start step has looked the catalogue up.
    private RMRoomTemplates? FindTemplates() => Engine.FindWithTag("Rooms")?.GetComponent<RMRoomTemplates>();
}
