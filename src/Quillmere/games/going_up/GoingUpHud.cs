using System.Numerics;

using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;

namespace Quillmere.Games.GoingUp;

/// <summary>
/// The heads-up display of the climb, shown while the platforms are in play: the year plaque with the
/// last year reached and its fact (so a child can read it after the one-second banner has gone), and
/// the climber's badge on the track up the tower. It watches the year banners and the win screen: a banner that appears
/// sets the plaque and rings the year chime, the win screen plays the fanfare. Main thread only.
/// </summary>
public sealed class GoingUpHud : Component
{
    public SceneObject? hud;
    public SceneObject? playing;
    public SceneObject?[] banners = Array.Empty<SceneObject?>();
    public SceneObject? winScreen;
    public Label? yearLabel;
    public Label? factLabel;
    public Image? progressBadge;
    public float trackHeight = 1f;
    public Transform? climberA;
    public Transform? climberB;
    public float topHeight = 1f;
    public Sprite? badgeB;
    public AudioSource? effects;
    public AudioClip? yearSound;
    public AudioClip? winSound;

    private bool[] shown = Array.Empty<bool>();
    private bool won;
    private bool started;

    /// <summary>The index of the last year reached, or -1.</summary>
    public int LastYear { get; private set; } = -1;

    protected internal override void OnLateUpdate()
    {
        if (shown.Length != banners.Length) shown = new bool[banners.Length];
        // Shown once play starts; a game over hides it again (it is among the catch zone's timelines).
        if (!started && playing is { ActiveInHierarchy: true })
        {
            started = true;
            hud?.SetActive(true);
        }
        for (var i = 0; i < banners.Length; i++)
        {
            var now = banners[i] is { ActiveInHierarchy: true };
            if (now && !shown[i]) Reached(i);
            shown[i] = now;
        }
        if (winScreen is { ActiveInHierarchy: true } && !won)
        {
            won = true;
            Reached(GoingUpEras.Years.Count - 1);
            // The win screen has its own way back; the play display would only show through it.
            hud?.SetActive(false);
            if (winSound != null) effects?.PlayOneShot(winSound);
        }
        var climber = climberA is { SceneObject.ActiveInHierarchy: true } ? climberA : climberB is { SceneObject.ActiveInHierarchy: true } ? climberB : null;
        if (progressBadge != null && climber != null)
        {
            var done = Math.Clamp(climber.Position.Y / topHeight, 0f, 1f);
            progressBadge.Position = new Vector2(0f, trackHeight / 2f - done * trackHeight);
            if (climber == climberB) progressBadge.Sprite = badgeB ?? progressBadge.Sprite;
        }
    }

    private void Reached(int i)
    {
        LastYear = i;
        var year = GoingUpEras.Years[i];
        if (yearLabel != null) yearLabel.Text = $"{year.Number} · {year.Era}";
        if (factLabel != null) factLabel.Text = year.Fact;
        if (yearSound != null && i < GoingUpEras.Years.Count - 1) effects?.PlayOneShot(yearSound);
    }
}
