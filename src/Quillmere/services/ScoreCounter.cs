using System.Globalization;

using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.UI;

namespace Quillmere.Services;

/// <summary>
/// The on-screen score: <see cref="value"/> shown in <see cref="scoreText"/>, with a bell (the audio
/// source on this object) that can ring on a change. The newest counter becomes <see cref="singleton"/>
/// when created; the class-wide operations act on it and do nothing (Score gives 0) without a live one.
/// The label is first written by <see cref="SetCounter"/>. Main thread only.
/// </summary>
public sealed class ScoreCounter : Component
{
    /// <summary>The counter the class-wide operations act on.</summary>
    public static ScoreCounter? singleton;

    /// <summary>The label that shows the score; set in the scene.</summary>
    public Label? scoreText;

    /// <summary>The score; 0 for a new counter.</summary>
    public int value;

    private AudioSource? bell;

    private static ScoreCounter? Live => singleton is { IsDestroyed: false } s ? s : null;

    /// <summary>Stores and shows <paramref name="newValue"/>, ringing the bell from its start if asked.</summary>
    public static void SetCounter(int newValue, bool dingTheBell) => Live?.DoSetCounter(newValue, dingTheBell);

    /// <summary>The live counter's score, or 0 without one.</summary>
    public static int Score() => Live?.DoGetScore() ?? 0;

    public void DoSetCounter(int newValue, bool dingTheBell)
    {
        value = newValue;
        if (scoreText != null) scoreText.Text = newValue.ToString(CultureInfo.InvariantCulture);
        if (dingTheBell) bell?.Play();
    }

    public int DoGetScore() => value;

    protected internal override void OnCreated() => singleton = this;

    protected internal override void OnStarted() => bell = GetComponent<AudioSource>();
}
