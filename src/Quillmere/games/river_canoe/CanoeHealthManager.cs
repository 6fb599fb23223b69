using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.UI;

namespace Quillmere.Games.RiverCanoe;

/// <summary>
/// The three-step health display: one image per hit the canoe can still take, and a sound at every
/// hit. Starts full when its scene starts; main thread only.
/// </summary>
public sealed class CanoeHealthManager : Component
{
    private static CanoeHealthManager? manager;

    public Image? pieImage1;
    public Image? pieImage2;
    public Image? pieImage3;
    public AudioClip? reduceHealthSound;
    public AudioSource? audioSource;

    /// <summary>Hits the canoe can still take; 3 when the scene starts.</summary>
    public int healthLevel = 3;

    /// <summary>The scene's display (the newest one created).</summary>
    public static CanoeHealthManager? Manager => manager is { IsDestroyed: false } m ? m : null;

    /// <summary>Hits the canoe can still take.</summary>
    public int HealthLevel => healthLevel;

    /// <summary>One step less (never below 0), shown, with the hit sound.</summary>
    public void ReduceHealth()
    {
        if (healthLevel > 0) healthLevel--;
        Show();
        audioSource?.PlayOneShot(reduceHealthSound);
    }

    /// <summary>Full health again, all three images on.</summary>
    public void RestoreHealth()
    {
        healthLevel = 3;
        Show();
    }

    protected internal override void OnCreated() => manager = this;

    private void Show()
    {
        if (healthLevel is < 0 or > 3)
        {
            Log.Error("healthLevel has illegal value: " + healthLevel);
            return;
        }
        SetOn(pieImage1, healthLevel >= 1);
        SetOn(pieImage2, healthLevel >= 2);
        SetOn(pieImage3, healthLevel >= 3);
    }

    private static void SetOn(Image? image, bool on)
    {
        if (image != null) image.Enabled = on;
    }
}
