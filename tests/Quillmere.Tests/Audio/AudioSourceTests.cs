/*
 * Tests AudioSource inside a real Engine whose clock is moved by hand, with FakeOutput noting each
 * device call as text. Start builds the engine, loads a scene with one source and steps one frame,
 * so the component is running before a test touches it. The tests then mix calls on the source
 * with steps of Dt, and compare the source's own state and the exact list of calls. Playing state
 * follows the clock and not the device, so it must hold even with no output at all.
 */
using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;

namespace Quillmere.Tests.Audio;

[Collection(EngineCollection.Name)]
public sealed class AudioSourceTests
{
    private const float Dt = 0.125f; // exact in binary, so clip ends fall on frame edges

    /// <summary>
    /// At 44,100 samples per second this lasts 0.5 s, or four frames of Dt; Quarter lasts 0.25 s,
    /// or two.
    /// </summary>
    private static readonly AudioClip HalfSecond = new("half", new float[22050]);
    private static readonly AudioClip Quarter = new("quarter", new float[11025]);

    /// <summary>Records every call; the only stand-in for the sound device.</summary>
    private sealed class FakeOutput : IAudioOutput
    {
        public readonly List<string> Calls = new();
        public bool Fail;
        private int next;

        public int Play(AudioClip clip, float volume, bool loop)
        {
            // Throws before recording or numbering anything, so a failed play leaves no trace in
            // Calls.
            if (Fail) throw new IOException("device gone");
            // Voices are numbered from 1 in order of play, and the number in the text is the one
            // returned, so later stop and volume lines can be matched to it.
            Calls.Add($"play {clip.Name} {volume:0.##} {(loop ? "loop" : "once")} -> {++next}");
            return next;
        }

        public void Stop(int voice) => Calls.Add($"stop {voice}");

        public void SetVolume(int voice, float volume) => Calls.Add($"volume {voice} {volume:0.##}");

        public void SetLoop(int voice, bool loop) => Calls.Add($"loop {voice} {loop}");

        public void Update() { }
    }

    private static (Engine Engine, AudioSource Source) Start(IAudioOutput? output, Action<AudioSource>? init = null)
    {
        var engine = new Engine();
        // The output has to be registered before the scene loads, because a source with
        // PlayOnStart already plays before Start returns.
        if (output != null) engine.Services.Set(output);
        AudioSource? source = null;
        engine.Scenes.Register("Sound", _ => source = new SceneObject("Speaker").AddComponent(init));
        engine.Scenes.LoadNow("Sound");
        engine.StepFrames(1, Dt);
        return (engine, source!);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void IsPlayingFollowsTheUnscaledClock(float timeScale)
    {
        var (engine, source) = Start(null, s => s.Clip = HalfSecond);
        using var _ = engine;
        // A scale of 0 stops scaled time, yet both cases expect the same positions.
        engine.Time.TimeScale = timeScale;
        Assert.False(source.IsPlaying);

        source.Play();
        var seen = new List<(bool, float)>();
        for (var i = 0; i < 5; i++)
        {
            seen.Add((source.IsPlaying, source.Time));
            engine.Step(Dt);
        }
        // State is sampled before each step. After four steps, 4 × 0.125 = 0.5 s reaches the end
        // of the clip, and Time goes back to 0.
        Assert.Equal(new[] { (true, 0f), (true, 0.125f), (true, 0.25f), (true, 0.375f), (false, 0f) }, seen);

        source.Loop = true;
        source.Play();
        engine.StepFrames(10, Dt);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 4); // 1.25 s into a 0.5 s loop
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void OutputHearsPlayStopVolumeAndOneShots()
    {
        var output = new FakeOutput();
        var (engine, source) = Start(output, s =>
        {
            s.Clip = HalfSecond;
            s.Volume = 0.8f;
        });
        using var _ = engine;

        source.Play();
        source.Play(); // restarts: the first voice is stopped
        source.PlayOneShot(Quarter, 0.5f);
        Assert.Equal(HalfSecond, source.Clip);
        Assert.Equal(1, source.OneShotsPlaying);
        // A one-shot keeps its own factor under the source's volume: it began at 0.8 × 0.5 = 0.4
        // and now gets 0.5 × 0.5 = 0.25, while the main voice gets 0.5.
        source.Volume = 0.5f;
        source.Stop();
        Assert.Equal(new[]
        {
            "play half 0.8 once -> 1", "stop 1", "play half 0.8 once -> 2", "play quarter 0.4 once -> 3",
            "volume 2 0.5", "volume 3 0.25", "stop 2", "stop 3",
        }, output.Calls);
        Assert.Equal(0, source.OneShotsPlaying);

        // A one-shot alone leaves the main voice idle and ends by itself; nothing is stopped after its end.
        output.Calls.Clear();
        source.PlayOneShot(Quarter);
        Assert.False(source.IsPlaying);
        engine.StepFrames(2, Dt);
        Assert.Equal(0, source.OneShotsPlaying);
        source.Stop();
        Assert.Equal(new[] { "play quarter 0.5 once -> 4" }, output.Calls);
    }

    [Fact]
    public void DisablingOrDestroyingStopsAndPlayOnStartReplaysOnEnable()
    {
        var output = new FakeOutput();
        var (engine, source) = Start(output, s =>
        {
            s.Clip = HalfSecond;
            s.Loop = true;
            s.PlayOnStart = true;
        });
        using var _ = engine;
        Assert.True(source.IsPlaying);
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        source.Play(); // not while inactive
        source.SceneObject.SetActive(true);
        // Destroying takes effect for the sound at once: "stop 2" is expected without another
        // step.
        Component.Destroy(source.SceneObject);
        Assert.Equal(new[] { "play half 1 loop -> 1", "stop 1", "play half 1 loop -> 2", "stop 2" }, output.Calls);
    }

    [Fact]
    public void WithoutAWorkingOutputEverythingElseIsTheSame()
    {
        var output = new FakeOutput { Fail = true };
        var (engine, source) = Start(output, s => s.Clip = HalfSecond);
        using var _ = engine;
        using var log = Log.Capture();
        source.Play();
        source.PlayOneShot(Quarter);
        source.Volume = 0.3f;
        engine.Step(Dt);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.125f, source.Time);
        // One error for Play and one for PlayOneShot. Neither exception reaches the caller, and
        // the volume change adds no error.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error));

        engine.Services.Remove<IAudioOutput>();
        source.Play();
        source.Stop();
        source.Clip = null;
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.EndsWith("no clip to play"));
    }

    [Fact]
    public void LoopingSetOnAPlayingVoiceKeepsItGoingAndReachesTheDevice()
    {
        var output = new FakeOutput();
        var (engine, source) = Start(output, s => s.Clip = Quarter);
        using var _ = engine;
        source.Play();
        source.Loop = true;
        // Eight frames make 1 s, four times the clip; without the loop it would have ended after
        // two.
        engine.StepFrames(8, Dt);
        Assert.True(source.IsPlaying);
        Assert.Equal(new[] { "play quarter 1 once -> 1", "loop 1 True" }, output.Calls);

        // Made looping after its clip ended, a voice stays ended; the next Play loops from the start.
        source.Loop = false;
        engine.StepFrames(4, Dt);
        Assert.False(source.IsPlaying);
        source.Loop = true;
        Assert.False(source.IsPlaying);
        // The last call is still the earlier switch to False, so setting Loop on an ended voice is
        // not passed to the device.
        Assert.Equal("loop 1 False", output.Calls[^1]);
        source.Play();
        Assert.Equal("play quarter 1 loop -> 2", output.Calls[^1]);
    }
}
