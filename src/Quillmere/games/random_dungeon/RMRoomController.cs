using System.Collections;

using Quillmere.Platform.Core;

namespace Quillmere.Games.RandomDungeon;

/// <summary>
/// One room (the start room included): registers its object in the catalogue's room list at its start
/// step, wakes its enemies when the player arrives, and lets the player leave once its enemy list is
/// empty. Called from doorway glides and enemy removals on the main thread.
/// </summary>
public sealed class RMRoomController : Component
{
    /// <summary>The room's enemies, inactive until <see cref="activateEnemies"/>; enemies remove themselves when they go.</summary>
    public List<SceneObject> enemies = new();

    public RMRoomTemplates? templates;

    protected internal override void OnStarted()
    {
        templates = Engine.FindWithTag("Rooms")?.GetComponent<RMRoomTemplates>();
        templates?.rooms.Add(SceneObject);
    }

    public void activateEnemies()
    {
        // Waking an enemy can remove others from the list (a destroyed one leaves at once).
        foreach (var enemy in enemies.ToArray())
            if (!enemy.IsDestroyed) enemy.SetActive(true);
    }

    public void checkIfEnemiesDefeated()
    {
        if (enemies.Count != 0) return;
        var player = Engine.FindWithTag("Player")?.GetComponent<RMPlayerController>();
        if (player != null) player.canLeave = true;
    }

    public void triggerEnumerator() => StartRoutine(DelteEnemies());

    private IEnumerator DelteEnemies()
    {
        yield return Wait.Seconds(0.1f);
        checkIfEnemiesDefeated();
    }
}
