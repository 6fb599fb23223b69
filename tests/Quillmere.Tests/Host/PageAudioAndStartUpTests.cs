/*
 * Checks how page messages drive sound, how a start dialog delays the first scene, and how the
 * static HUD canvas is chosen and switched. The sound tests share one path: a helper loads the
 * "WebView" scene, swaps the player's catalogue for short test clips, and returns the fixture with
 * the audio source and the player. Messages then arrive either through the page's view, which
 * takes frames to act, or by a direct call to the player. The dialog and HUD tests register small
 * scenes of their own and step the engine to see what follows.
 */
using Quillmere.Host;
using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.UI;
using Quillmere.Platform.WebView;

namespace Quillmere.Tests.Host;

[Collection(EngineCollection.Name)]
public sealed class PageAudioAndStartUpTests
{
    /// <summary>
    /// One channel at 1000 samples a second makes the length easy to reckon: 0.5 seconds is 500
    /// samples of silence.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1, 1000);

    /// <summary>A game manager with a page-sound player whose catalogue holds the given clips.</summary>
    private static (HostFixture F, AudioSource Source, AudioPlayerVantri Player) WithCatalogue(params AudioClip[] clips)
    {
        var f = new HostFixture();
        f.Engine.Scenes.LoadNow("WebView");
        f.Frames(1);
        var manager = f.Manager.SceneObject;
        var source = manager.GetComponent<AudioSource>()!;
        var player = manager.GetComponent<AudioPlayerVantri>()!;
        // The clips replace the catalogue only once the scene has run a frame, because the player
        // is looked up on the live manager object.
        player.clips = new AudioClipsVantri { clips = clips.ToList() };
        f.Frames(1);
        // The caller owns the fixture and must dispose it, hence the using blocks in the tests.
        return (f, source, player);
    }

    [Fact]
    public void PlayAudioStopsWhatPlaysAndStartsTheNamedClip()
    {
        var (f, source, _) = WithCatalogue(Clip("bell", 2f), Clip("drum", 2f));
        using (f)
        {
            f.View.PostFromPage("{\"function\":\"PlayAudio\",\"clip\":\"bell\"}");
            f.Frames(2);
            Assert.Equal("bell", source.Clip?.Name);
            Assert.True(source.IsPlaying);
            // When a PlayAudio message carries both fields, clip beats mp3: "drum" plays although
            // the mp3 names bell.
            f.View.PostFromPage("{\"function\":\"PlayAudio\",\"clip\":\"drum\",\"mp3\":\"bell.mp3\"}");
            f.Frames(1);
            Assert.Equal("drum", source.Clip?.Name);
            // Without a clip name the message only stops the sound.
            f.View.PostFromPage("{\"function\":\"PlayAudio\"}");
            f.Frames(1);
            Assert.False(source.IsPlaying);
        }
    }

    /// <summary>
    /// The "sound-" prefix is optional and its case is ignored. Here mp3 beats clip, the reverse of
    /// PlayAudio, and is cut down to its bare file name: "deep/dir/Intro.mp3" gives "Intro". Text
    /// that isn't JSON, or a clip the catalogue lacks, leaves the source silent.
    /// </summary>
    [Theory]
    [InlineData("sound-{\"mp3\":\"sounds/Intro.Mp3\"}", "Intro")]
    [InlineData("SOUND-{\"mp3\":\"deep/dir/Intro.mp3\",\"clip\":\"Other\"}", "Intro")]
    [InlineData("{\"clip\":\"Other\"}", "Other")]
    [InlineData("sound-{\"mp3\":\"Intro\"}", "Intro")]
    [InlineData("sound-not json", null)]
    [InlineData("sound-{\"clip\":\"Missing\"}", null)]
    public void RawSoundMessagesNameTheirClip(string message, string? expected)
    {
        var (f, source, player) = WithCatalogue(Clip("Intro", 1f), Clip("Other", 1f));
        using (f)
        {
            player.PlaySound(message);
            Assert.Equal(expected, source.IsPlaying ? source.Clip?.Name : null);
        }
    }

    [Fact]
    public void CallbackRunsOnceInTheFirstFrameAfterTheSoundEnds()
    {
        var (f, _, player) = WithCatalogue(Clip("Intro", 0.5f));
        using (f)
        {
            var host = WebViewVantri.webview!.GetComponent<WebViewVantri>()!;
            player.SetWebView(host);
            // Scripts sent while the page started are counted first, so that only later ones are
            // judged.
            var before = f.View.Scripts.Count;
            player.PlaySound("sound-{\"clip\":\"Intro\",\"callback\":\"soundDone\"}");
            // Twenty frames of 0.02 make 0.4 seconds, short of the 0.5 second clip, so no callback
            // is due yet. The next twenty reach 0.8 seconds and pass its end.
            f.Engine.StepFrames(20, 0.02f);
            Assert.Equal(before, f.View.Scripts.Count);
            f.Engine.StepFrames(20, 0.02f);
            Assert.Equal(new[] { "soundDone();" }, f.View.Scripts.Skip(before));
            Assert.Contains("Invoking callback: soundDone", f.Log.Texts);
            // A message that can't be read must not bring the finished callback back.
            player.PlaySound("not json");
            f.Engine.StepFrames(5);
            Assert.Single(f.View.Scripts.Skip(before));
        }
    }

    [Fact]
    public void CatalogueLaterClipOfTheSameNameWins()
    {
        var first = Clip("bell", 1f);
        var second = Clip("bell", 2f);
        // This initialiser adds to the list the catalogue already holds, so clips must not be null
        // on a new catalogue.
        var catalogue = new AudioClipsVantri { clips = { first, second } };
        Assert.Same(second, catalogue.ClipByName("bell"));
        Assert.Null(catalogue.ClipByName("gong"));
        Assert.Null(new AudioClipsVantri().ClipByName("bell"));
    }

    [Fact]
    public void TestDialogHoldsTheStartUntilGo()
    {
        using var f = new HostFixture();
        GoToFirstScene? go = null;
        Canvas? dialog = null;
        f.Engine.Scenes.Register("StartWithDialog", _ =>
        {
            dialog = UiBuilder.Canvas("TestDialog", enabled: false);
            go = new SceneObject("Start").AddComponent<GoToFirstScene>(g =>
            {
                g.showTestDialog = true;
                g.testDialog = dialog;
                g.firstScene = "WebView";
            });
        });
        f.Engine.Scenes.LoadNow("StartWithDialog");
        // Ten frames without Go show that the scene waits for the call and not for time; the
        // dialog, created disabled, has been switched on meanwhile.
        f.Frames(10);
        Assert.Equal("StartWithDialog", f.Engine.Scenes.ActiveSceneName);
        Assert.True(dialog!.Enabled);
        go!.Go();
        // The scene changes in the second step after Go, so the old one is still active after the
        // first.
        f.Engine.Step(1 / 60f);
        Assert.Equal("StartWithDialog", f.Engine.Scenes.ActiveSceneName);
        f.Engine.Step(1 / 60f);
        Assert.Equal("WebView", f.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void HudKeepsTheFirstLiveCanvasAndSwitchesIt()
    {
        using var f = new HostFixture();
        // The canvas is static and outlives a test, so it is cleared here and again at the end.
        HUD.HUDCanvas = null;
        Canvas? first = null, second = null;
        f.Engine.Scenes.Register("Hud", _ =>
        {
            first = UiBuilder.Canvas("HUD");
            first.AddComponent<HUD>();
            second = UiBuilder.Canvas("Other HUD");
            second.AddComponent<HUD>();
        });
        // With no canvas registered this call has to pass without throwing.
        HUD.SetHUDVisible(false);
        f.Engine.Scenes.LoadNow("Hud");
        f.Frames(1);
        Assert.Same(first, HUD.HUDCanvas);
        HUD.SetHUDVisible(false);
        Assert.False(first!.Enabled);
        HUD.SetHUDVisible(true);
        Assert.True(first.Enabled);
        Assert.True(second!.Enabled);
        HUD.HUDCanvas = null;
    }
}
