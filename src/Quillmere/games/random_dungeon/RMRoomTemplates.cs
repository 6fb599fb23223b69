using System.Collections;
using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Games.RandomDungeon;

/// <summary>
/// The dungeon's catalogue and spawn counter, on the one object tagged "Rooms". The scene binds
/// <see cref="setDifficulty"/> and <see cref="spawnRooms"/> to its difficulty buttons; spawn points
/// and rooms read the active lists and the counter as they start (main thread, per-frame phases).
/// <see cref="spawnRooms"/> activates the start room's spawn points and, 1.5 s of scaled time later,
/// places the key in the room that registered last.
/// </summary>
public sealed class RMRoomTemplates : Component
{
    /// <summary>Seconds from <see cref="spawnRooms"/> to the key's placement.</summary>
    public const float KeyDelay = 1.5f;

    public string difficulty = "easy";

    public List<ObjectTemplate> bottomRooms = new();
    public List<ObjectTemplate> topRooms = new();
    public List<ObjectTemplate> leftRooms = new();
    public List<ObjectTemplate> rightRooms = new();

    public List<ObjectTemplate> easyBottom = new();
    public List<ObjectTemplate> easyTop = new();
    public List<ObjectTemplate> easyLeft = new();
    public List<ObjectTemplate> easyRight = new();

    public List<ObjectTemplate> mediumBottom = new();
    public List<ObjectTemplate> mediumTop = new();
    public List<ObjectTemplate> mediumLeft = new();
    public List<ObjectTemplate> mediumRight = new();

    public List<ObjectTemplate> hardBottom = new();
    public List<ObjectTemplate> hardTop = new();
    public List<ObjectTemplate> hardLeft = new();
    public List<ObjectTemplate> hardRight = new();

    public List<ObjectTemplate> bottomFinish = new();
    public List<ObjectTemplate> topFinish = new();
    public List<ObjectTemplate> leftFinish = new();
    public List<ObjectTemplate> rightFinish = new();

    public ObjectTemplate? closedRoom;

    /// <summary>Every room, in the order it registered.</summary>
    public List<SceneObject> rooms = new();

    public int maxRooms;

    /// <summary>Spawn attempts so far, done ones included.</summary>
    public int spawnedRooms;

    public ObjectTemplate? Key;

    public SceneObject? spawnPoints;

    public void setDifficulty(string Difficulty) => difficulty = Difficulty;

    public void spawnRooms()
    {
        switch (difficulty)
        {
            case "easy":
                Use(easyBottom, easyTop, easyLeft, easyRight, 3);
                break;
            case "medium":
                Use(mediumBottom, mediumTop, mediumLeft, mediumRight, 5);
                break;
            case "hard":
                Use(hardBottom, hardTop, hardLeft, hardRight, 7);
                break;
        }
        spawnPoints?.SetActive(true);
        StartRoutine(SpawnKey());
    }

    /// <summary>The list a spawn point with <paramref name="openingDirection"/> draws from now, or null for an unknown side.</summary>
    public List<ObjectTemplate>? CandidatesFor(int openingDirection)
    {
        var catalogue = spawnedRooms < maxRooms;
        return openingDirection switch
        {
            1 => catalogue ? bottomRooms : bottomFinish,
            2 => catalogue ? topRooms : topFinish,
            3 => catalogue ? leftRooms : leftFinish,
            4 => catalogue ? rightRooms : rightFinish,
            _ => null,
        };
    }

    private void Use(List<ObjectTemplate> bottom, List<ObjectTemplate> top, List<ObjectTemplate> left, List<ObjectTemplate> right, int max)
    {
        bottomRooms = bottom;
        topRooms = top;
        leftRooms = left;
        rightRooms = right;
        maxRooms = max;
    }

    private IEnumerator SpawnKey()
    {
        yield return Wait.Seconds(KeyDelay);
        if (rooms.Count > 0 && Key != null)
            Instantiate(Key, rooms[^1].Transform.Position, Quaternion.Identity);
    }
}
