using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Services;

namespace Quillmere.Games.RiverCanoe;

/// <summary>
/// Something in the river the canoe must not touch (its object is tagged "Obstacle" and has a 3D
/// collider). The first hit since the last reset sinks it <see cref="sinkDepth"/> units over
/// <see cref="sinkEndTime"/> seconds, collider and all; it stays down until <see cref="ResetAll"/> puts
/// every hit obstacle back. Per-frame work; main thread only.
/// </summary>
public sealed class Obstacle : Component
{
    /// <summary>Every obstacle hit since the last reset, in order of hitting.</summary>
    public static List<Obstacle> sunkObstacles = new();

    /// <summary>What it is, for the set-back message ("a rock").</summary>
    public string shortDescription = "";

    public bool sinking;
    public bool sunk;
    public Vector3 startSinkPosition;
    public Vector3 endSinkPosition;
    public float sinkDepth = 10f;
    public float sinkEndTime = 1f;
    public float sinkElapsedTime;
    public HaltObjects? haltObjects;

    private bool wasHit;

    /// <summary>Hit since the last reset.</summary>
    public bool WasHit => wasHit;

    /// <summary>Every hit obstacle back in place at once, and the list emptied.</summary>
    public static void ResetAll()
    {
        foreach (var obstacle in sunkObstacles)
            if (!obstacle.IsDestroyed) obstacle.Reset();
        sunkObstacles.Clear();
    }

    /// <summary>Starts sinking; true (and nothing happens) when it was hit before.</summary>
    public bool Sink()
    {
        if (wasHit) return true;
        startSinkPosition = Transform.Position;
        endSinkPosition = startSinkPosition - new Vector3(0f, sinkDepth, 0f);
        sinking = true;
        wasHit = true;
        sunkObstacles.Add(this);
        haltObjects?.haltHandler?.Invoke();
        return false;
    }

    protected internal override void OnStarted() => haltObjects ??= GetComponent<HaltObjects>();

    protected internal override void OnUpdate()
    {
        if (!sinking || sunk) return;
        sinkElapsedTime += Engine.Time.DeltaTime;
        var f = sinkElapsedTime / sinkEndTime;
        if (f >= 1f)
        {
            Transform.Position = endSinkPosition;
            sinking = false;
            sunk = true;
            return;
        }
        Transform.Position = Vector3.Lerp(startSinkPosition, endSinkPosition, f);
    }

    private void Reset()
    {
        if (!wasHit) return;
        wasHit = false;
        sinking = false;
        sunk = false;
        Transform.Position = startSinkPosition;
        sinkElapsedTime = 0f;
    }
}
