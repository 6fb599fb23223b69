using System.Diagnostics;

using Quillmere.Host;
using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.UI;
using Quillmere.Platform.WebView;
using Quillmere.Records;
using Quillmere.Scenes;
using Quillmere.Tests.TestSupport;

namespace Quillmere.Tests.Host;

/// <summary>
/// "Your class" in the game's Settings, over the game's own scenes headless, driven by keys, typing and
/// taps; the class is checked against a real HTTP server on a loopback port that answers as the record
/// server does, and the records then go to the class's address over real sockets.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ClassBoxTests : IDisposable
{
    private readonly Engine engine = new();
    private readonly List<Action<IInputSink>> pending = new();
    private readonly AppSettings settings = new();
    private readonly ClassServer server = new();
    private readonly InMemoryWebViewFactory views = new();
    private readonly string previousUrl = DatabaseAccess.remoteDBScriptURL;

    private sealed class Fingers(ClassBoxTests owner) : IInputSource
    {
        public void Poll(IInputSink sink, InputClock clock)
        {
            var batch = owner.pending.ToArray();
            owner.pending.Clear();
            foreach (var e in batch) e(sink);
        }
    }

    public ClassBoxTests()
    {
        HostFixture.ResetClassWideState();
        GameMenu.live = null;
        File.Delete(AppSettings.PathIn(App.PersistentDataPath));
        server.AddClass("K7P2QX", "5B");
        server.AddClass("OLD234", "4A", archived: true);
        // Before any class, records go to the same server without one.
        DatabaseAccess.SetRemoteScriptURL($"http://{server.Address}{DatabaseAccess.RemoteScriptPath}");
        engine.Services.Set<IWebViewFactory>(views);
        var mixer = new AudioMixer();
        var window = new WindowSettings();
        settings.ApplyTo(mixer, window);
        engine.Services.Set(settings);
        engine.Services.Set(mixer);
        engine.Services.Set(window);
        engine.Input.AddSource(new Fingers(this));
    }

    private void Start(SchoolSettings? school = null)
    {
        engine.Services.Set(new ClassMembership(settings, school, App.PersistentDataPath));
        WebViewScene.ServerPort = 0;
        SceneList.RegisterAll(engine);
        engine.Scenes.LoadNow(0);
        engine.StepFrames(4);
        new SceneObject("GameMenu").AddComponent<GameMenu>();
        engine.StepFrames(1);
    }

    public void Dispose()
    {
        engine.Dispose();
        GameMenu.live = null;
        DatabaseAccess.SetRemoteScriptURL(previousUrl);
        HostFixture.ResetClassWideState();
        File.Delete(AppSettings.PathIn(App.PersistentDataPath));
        server.Dispose();
    }

    private GameMenu Menu => GameMenu.live!;

    private T Control<T>(string name) where T : Selectable =>
        engine.FindComponents<T>().FirstOrDefault(c => c.Name == name && c.Visible) ?? throw new InvalidOperationException($"no visible {typeof(T).Name} \"{name}\"");

    private void Press(KeyCode key)
    {
        pending.Add(s => s.KeyDown(key));
        engine.StepFrames(1);
        pending.Add(s => s.KeyUp(key));
        engine.StepFrames(1);
    }

    private void Type(string text)
    {
        pending.Add(s => s.Text(text));
        engine.StepFrames(1);
    }

    private void Tap(string name)
    {
        var r = Control<Selectable>(name).ScreenRect;
        pending.Add(s => s.PointerDown(r.X + r.Width / 2, r.Y + r.Height / 2));
        engine.StepFrames(1);
        pending.Add(s => s.PointerUp(r.X + r.Width / 2, r.Y + r.Height / 2));
        engine.StepFrames(1);
    }

    private void StepUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "timed out waiting for " + what);
            engine.Step(1 / 60f);
            Thread.Sleep(2);
        }
    }

    // Settings, then Your class; the box opens with the server field ready for typing when it is empty.
    private void JoinByKeys(string address, string code)
    {
        Press(KeyCode.F1);
        Tap(GameMenu.YourClassButtonName);
        Assert.True(Menu.ClassOpen);
        Type(address);
        Press(KeyCode.Tab);
        Type(code);
        Press(KeyCode.Return);
        StepUntil(() => !Menu.CheckingClass, "the class check");
    }

    [Fact]
    public void JoiningKeepsTheClassSendsNewRecordsThereAndTellsThePageLeavingGoesBack()
    {
        Start();
        var view = views.Created.Single();
        JoinByKeys(server.Address, "k7p2qx");

        Assert.Equal("You're in class 5B.", Menu.ClassMessage);
        var classUrl = $"http://{server.Address}/c/K7P2QX{DatabaseAccess.RemoteScriptPath}";
        Assert.Equal(classUrl, DatabaseAccess.remoteDBScriptURL);
        var kept = AppSettings.Load(App.PersistentDataPath);
        Assert.Equal(($"http://{server.Address}", "K7P2QX", "5B"), (kept.classServer, kept.classCode, kept.className));
        // The page shown now is told, and every later page starts knowing it.
        Assert.Contains(view.Scripts, s => s.Contains("setRecordClass(\"Class 5B\")"));
        Assert.Contains("window.quillmereClassLine = \"Class 5B\";", view.StartScript);

        view.PostFromPage("{\"function\":\"UpdateAnswersTable\",\"problem_number\":\"4\",\"question\":\"XIV = ?\",\"student_answer\":\"14\",\"correct\":\"true\",\"tries\":\"1\",\"hint_read\":\"false\"}");
        StepUntil(() => server.Posts.Count >= 1, "the record");
        Assert.Equal("/c/K7P2QX" + DatabaseAccess.RemoteScriptPath, server.Posts[0].Path);
        Assert.Equal("XIV = ?", server.Posts[0].Field("question"));

        Tap("LeaveClass");
        Assert.Equal("You left class 5B.", Menu.ClassMessage);
        Assert.Equal(DatabaseAccess.DefaultRemoteScriptURL, DatabaseAccess.remoteDBScriptURL);
        Assert.Contains("Not in a class: records stay on this computer.", view.StartScript);
        kept = AppSettings.Load(App.PersistentDataPath);
        Assert.Null(kept.classCode);
        // The address stays filled in for the next join.
        Assert.Equal($"http://{server.Address}", kept.classServer);
    }

    [Theory]
    [InlineData("server", "ZZZ999", "There is no class with the code ZZZ999 on that server. Check the code with your teacher.")]
    [InlineData("server", "old234", "The class with the code OLD234 is closed. Ask your teacher for the code of your class.")]
    [InlineData("server", "K7-P2", "There is no class with the code K7-P2 on that server. Check the code with your teacher.")]
    [InlineData("nobody", "K7P2QX", "The server at 127.0.0.1:{dead} did not answer.")]
    [InlineData("not an address", "K7P2QX", "\"not an address\" is not a server address.")]
    [InlineData("some web site", "K7P2QX", "The computer at 127.0.0.1:{site} answered, but it is not a Quillmere record server.")]
    [InlineData("server", "", "Type your class code first.")]
    public void AFailedJoinSaysWhyAndChangesNothing(string address, string code, string message)
    {
        Start();
        var before = DatabaseAccess.remoteDBScriptURL;
        var dead = Records.RecordScriptServer.FreePort();
        // A web server that is not a record server: every address it does not know is a bare 404.
        using var site = new LoopbackSite();
        JoinByKeys(address switch { "server" => server.Address, "nobody" => $"127.0.0.1:{dead}", "some web site" => $"127.0.0.1:{site.Port}", _ => address }, code);

        Assert.StartsWith(message.Replace("{dead}", dead.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("{site}", site.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)), Menu.ClassMessage);
        Assert.Equal(before, DatabaseAccess.remoteDBScriptURL);
        Assert.Null(AppSettings.Load(App.PersistentDataPath).classCode);
        Assert.False(Control<Button>("LeaveClass").Interactable);
        // The box stays usable for another try, with a field ready for typing.
        Assert.True(Control<TextField>(GameMenu.CodeFieldName).Interactable);
        Assert.IsType<TextField>(UiSystem.Find(engine)!.Focused);
    }

    [Fact]
    public void TheSchoolFileFillsInTheServerAddress()
    {
        Start(new SchoolSettings { Server = $"http://{server.Address}" });
        Press(KeyCode.F1);
        Tap(GameMenu.YourClassButtonName);
        Assert.Equal($"http://{server.Address}", Control<TextField>(GameMenu.ServerFieldName).Text);
        // The server is there already, so the code field has the typing.
        Type("K7P2QX");
        Press(KeyCode.KeypadEnter);
        StepUntil(() => !Menu.CheckingClass, "the class check");
        Assert.Equal("You're in class 5B.", Menu.ClassMessage);
    }

    [Fact]
    public void AClassKnownByItsCodeAloneGetsItsNameFromItsServerAtStart()
    {
        var school = new SchoolSettings { Server = $"http://{server.Address}", ClassCode = "K7P2QX" };
        Start(school);
        var classes = engine.Services.Get<ClassMembership>()!;
        classes.ApplyAtStart();
        Assert.Equal($"http://{server.Address}/c/K7P2QX{DatabaseAccess.RemoteScriptPath}", DatabaseAccess.remoteDBScriptURL);
        StepUntil(() => classes.Current.ClassName != null, "the class's name");
        Assert.Equal("5B", classes.Current.ClassLabel);
        Assert.Contains("window.quillmereClassLine = \"Class 5B\";", views.Created.Single().StartScript);
    }

    [Fact]
    public void AClassFixedByTheSchoolOffersNoJoinAndNoLeave()
    {
        var school = new SchoolSettings { Server = $"http://{server.Address}", ClassCode = "K7P2QX", StudentsMayChangeClass = false };
        Start(school);
        Press(KeyCode.F1);
        Tap(GameMenu.YourClassButtonName);
        Assert.False(Control<TextField>(GameMenu.ServerFieldName).Interactable);
        Assert.False(Control<Button>("Join").Interactable);
        Assert.False(Control<Button>("LeaveClass").Interactable);
        Assert.Equal("Your work goes to class K7P2QX. Your school has set it for this computer.",
            engine.FindComponents<Label>().Single(l => l.Name == "ClassNow").Text);
        Menu.JoinClass();
        Assert.False(Menu.CheckingClass);
        // Escape goes back to Settings, F1 closes it all.
        Press(KeyCode.Escape);
        Assert.False(Menu.ClassOpen);
        Assert.True(Menu.SettingsOpen);
    }
}
