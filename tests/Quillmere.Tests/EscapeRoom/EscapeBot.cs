using System.Numerics;

using Quillmere.Games.EscapeRoom;
using Quillmere.Platform.Render;

namespace Quillmere.Tests.EscapeRoom;

/// <summary>
/// Plays the real scene with the pointer only: taps the floor to walk along a route of waypoints,
/// closes every panel with its button, and records what happened on the way.
/// </summary>
internal sealed class EscapeBot(EscapeRig rig)
{
    public readonly List<string> Trace = new();

    /// <summary>Speakers whose speeches were closed, in order.</summary>
    public readonly List<string> Heard = new();

    public int Denials { get; private set; }

    public int Readings { get; private set; }

    /// <summary>Walks to <paramref name="to"/>; returns when there, stopped, or talking to something.</summary>
    public void WalkTo(Vector2 to)
    {
        WaitForCamera();
        rig.TapWorld(to);
        var ok = rig.Until(() => rig.Player is { } p && (p.LockedMovement || !p.CanMove || Vector2.Distance(rig.PlayerAt, to) < 0.02f), 12f);
        Trace.Add($"walk {to} -> {rig.PlayerAt} locked {rig.Player?.LockedMovement}");
        if (!ok) throw new InvalidOperationException("walk did not end: " + string.Join("; ", Trace));
    }

    /// <summary>Walks along <paramref name="route"/>; expects to arrive at each point.</summary>
    public void Walk(params Vector2[] route)
    {
        foreach (var point in route)
        {
            WalkTo(point);
            if (Vector2.Distance(rig.PlayerAt, point) > 0.02f && rig.Player is { LockedMovement: false })
                throw new InvalidOperationException($"stopped short of {point}: " + string.Join("; ", Trace));
        }
    }

    /// <summary>Walks to <paramref name="spot"/> until something is read there, and closes the panel.</summary>
    public void Read(Vector2 spot)
    {
        var before = rig.Manager.progressBit;
        WalkTo(spot);
        if (!rig.PanelShown) throw new InvalidOperationException($"nothing to read at {spot}: " + string.Join("; ", Trace));
        Readings++;
        CloseAll();
        if (rig.Manager.progressBit == before) throw new InvalidOperationException("reading changed no progress");
    }

    /// <summary>Walks into the door at <paramref name="door"/> and listens to the end; true when it let the character through.</summary>
    public bool Ask(Vector2 door)
    {
        WalkTo(door);
        var room = rig.PlayerAt;
        if (!rig.PanelShown) throw new InvalidOperationException($"no door at {door}: " + string.Join("; ", Trace));
        var through = CloseAll();
        var moved = through || Vector2.Distance(rig.PlayerAt, room) > 0.8f;
        if (!moved) Denials++;
        return moved;
    }

    /// <summary>Closes speech after speech until the panel is gone; true when the scene was left.</summary>
    private bool CloseAll()
    {
        for (var guard = 0; guard < 20; guard++)
        {
            if (rig.Player == null) return true;
            if (!rig.PanelShown) return false;
            if (!rig.Until(() => rig.Visible("Continue") || !rig.PanelShown || rig.Player == null, 15f))
                throw new InvalidOperationException("the panel's button never came: " + string.Join("; ", Trace));
            if (rig.Player == null || !rig.PanelShown) continue;
            Heard.Add(rig.Panel.Talker);
            rig.Tap("Continue");
            rig.Frames(2);
        }
        throw new InvalidOperationException("the conversation did not end");
    }

    private void WaitForCamera()
    {
        var follow = Camera.Main?.GetComponent<ER_CameraFollow>();
        rig.Until(() => follow == null || Vector2.Distance(new Vector2(follow.Transform.Position.X, follow.Transform.Position.Y), rig.PlayerAt) < 0.002f, 4f);
    }
}
