using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.WebView;
using Quillmere.Scenes;
using Quillmere.Tests.Host;

using WebServerVantri;

namespace Quillmere.Tests.Architecture;

/// <summary>
/// Every scene the game registers builds and runs two seconds headless under a child's random-ish
/// input (keys, taps, drags, the stick), as the game's own build, and logs no error.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SceneSmokeTests
{
    private const string Fidgeting = """
        f5 key press Return
        f10 tap 640 360
        f15 key down RightArrow
        f30 key up RightArrow
        f32 key down UpArrow
        f40 key press Space
        f45 key up UpArrow
        f50 pointer down 300 500
        f55 pointer move 420 520
        f60 pointer up 420 520
        f62 stick 0.8 -0.3
        f70 stick 0 0
        f72 key down A
        f80 key up A
        f85 tap 640 600
        f90 key press Tab
        f92 key press Return
        f100 tap 200 120
        f105 key press KeypadEnter
        f110 wheel 0 -2
        f115 text abc
        """;

    public static TheoryData<string> Scenes()
    {
        using var engine = new Engine();
        SceneList.RegisterAll(engine);
        var names = new TheoryData<string>();
        for (var i = 0; i < engine.Scenes.Count; i++) names.Add(engine.Scenes.NameOf(i));
        return names;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EverySceneRunsUnderInputAndLogsNoError(string scene)
    {
        HostFixture.ResetClassWideState();
        OstraVantriWebServer.ostraVantriWebServer = null;
        var serverPort = WebViewScene.ServerPort;
        var servePort = ServeOnly.Port;
        // A scene may open the packed content for the process (the bare server does); later tests must not see it.
        var assets = App.Assets;
        WebViewScene.ServerPort = 0;
        ServeOnly.Port = 0;
        using var log = Log.Capture();
        try
        {
            using var engine = new Engine();
            engine.Services.Set<IWebViewFactory>(new InMemoryWebViewFactory());
            SceneList.RegisterAll(engine);
            engine.Input.AddSource(ScriptedInput.Parse(Fidgeting));
            engine.Scenes.LoadNow(scene);
            engine.StepFrames(120);

            Assert.False(engine.QuitRequested);
            Assert.NotEmpty(engine.Scenes.OpenScenes);
        }
        finally
        {
            WebViewScene.ServerPort = serverPort;
            ServeOnly.Port = servePort;
            App.Assets = assets;
            HostFixture.ResetClassWideState();
            OstraVantriWebServer.ostraVantriWebServer = null;
        }
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
