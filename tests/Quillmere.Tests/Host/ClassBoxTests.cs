using System.Diagnostics;

using Quillmere.Host;
using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.UI;
using Quillmere.Platform.WebView;
using Quillmere.Records;
using Quillmere.Scenes;
using Quillmere.Tests.Records;
using Quillmere.Tests.TestSupport;

namespace Quillmere.Tests.Host;

/// <summary>
/// "Your class" in the game's Settings, over the game's own scenes headless, driven by keys, typing and
/// taps; the class is checked against the real record server in another process, where each test makes
/// the classes it needs as a teacher does, and the records then go to the class's address over real
/// sockets and are read back from the class's export.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ClassBoxTests : IDisposable, IClassFixture<RecordServerProcess>
{
    private readonly Engine engine = new();
    private readonly List<Action<IInputSink>> pending = new();
    private readonly AppSettings settings = new();
    private readonly RecordServerProcess server;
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

    public ClassBoxTests(RecordServerProcess server)
    {
        this.server = server;
        HostFixture.ResetClassWideState();
        GameMenu.live = null;
        File.Delete(AppSettings.PathIn(App.PersistentDataPath));
        // Before any class, records go to the same server without one.
        DatabaseAccess.SetRemoteScriptURL(server.Address + DatabaseAccess.RemoteScriptPath);
        engine.Services.Set<IWebViewFactory>(views);
        settings.GiveTo(engine);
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
    public async Task JoiningKeepsTheClassSendsNewRecordsThereAndTellsThePageLeavingGoesBack()
    {
        var schoolClass = await server.CreateClassAsync("5B");
        Start();
        var view = views.Created.Single();
        // Typed as the hand-out shows them, the code in small letters.
        Assert.Equal(server.Address, schoolClass.ServerAddress);
        JoinByKeys(schoolClass.ServerAddress, schoolClass.Code.ToLowerInvariant());

        Assert.Equal("You're in class 5B.", Menu.ClassMessage);
        // The game posts where the class's page says its records go.
        Assert.Equal(schoolClass.RecordAddress, DatabaseAccess.remoteDBScriptURL);
        var kept = AppSettings.Load(App.PersistentDataPath);
        Assert.Equal((server.Address, schoolClass.Code, "5B"), (kept.classServer, kept.classCode, kept.className));
        // The page shown now is told, and every later page starts knowing it.
        Assert.Contains(view.Scripts, s => s.Contains("setRecordClass(\"Class 5B\")"));
        Assert.Contains("window.quillmereClassLine = \"Class 5B\";", view.StartScript);

        view.PostFromPage("{\"function\":\"UpdateAnswersTable\",\"problem_number\":\"4\",\"question\":\"XIV = ?\",\"student_answer\":\"14\",\"correct\":\"true\",\"tries\":\"1\",\"hint_read\":\"false\"}");
        var answers = await ExportOnceItHas(schoolClass.Code, "XIV = ?");
        // Every field as the page gave it, in the export's quoted cells.
        Assert.Contains("\"4\",\"XIV = ?\",\"14\",\"true\",\"1\",\"false\"", answers);
        Assert.DoesNotContain("XIV", await server.ExportAsync("-", "answers.csv"));

        Tap("LeaveClass");
        Assert.Equal("You left class 5B.", Menu.ClassMessage);
        Assert.Equal(DatabaseAccess.DefaultRemoteScriptURL, DatabaseAccess.remoteDBScriptURL);
        Assert.Contains("Not in a class: records stay on this computer.", view.StartScript);
        kept = AppSettings.Load(App.PersistentDataPath);
        Assert.Null(kept.classCode);
        // The address stays filled in for the next join.
        Assert.Equal(server.Address, kept.classServer);
    }

    // Steps the game until the class's answers export holds the text, and returns it.
    private async Task<string> ExportOnceItHas(string code, string text)
    {
        var clock = Stopwatch.StartNew();
        for (var frame = 1; ; frame++)
        {
            engine.Step(1 / 60f);
            Thread.Sleep(5);
            if (frame % 30 != 0) continue;
            var answers = await server.ExportAsync(code, "answers.csv");
            if (answers.Contains(text, StringComparison.Ordinal)) return answers;
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the record did not arrive in class " + code + ":\n" + answers);
        }
    }

    [Theory]
    [InlineData("server", "ZZZ999", "There is no class with the code ZZZ999 on that server. Check the code with your teacher.")]
    [InlineData("server", "{archived}", "The class with the code {ARCHIVED} is closed. Ask your teacher for the code of your class.")]
    [InlineData("server", "K7-P2", "There is no class with the code K7-P2 on that server. Check the code with your teacher.")]
    [InlineData("nobody", "K7P2QX", "The server at 127.0.0.1:{dead} did not answer.")]
    [InlineData("not an address", "K7P2QX", "\"not an address\" is not a server address.")]
    [InlineData("some web site", "K7P2QX", "The computer at 127.0.0.1:{site} answered, but it is not a Quillmere record server.")]
    [InlineData("server", "", "Type your class code first.")]
    public async Task AFailedJoinSaysWhyAndChangesNothing(string address, string code, string message)
    {
        // A class the teacher archived: its code typed in small letters.
        var archived = "";
        if (code == "{archived}")
        {
            archived = (await server.CreateClassAsync("4A")).Code;
            await server.ArchiveAsync(archived);
            code = archived.ToLowerInvariant();
        }
        Start();
        var before = DatabaseAccess.remoteDBScriptURL;
        var dead = Records.RecordScriptServer.FreePort();
        // A web server that is not a record server: every address it does not know is a bare 404.
        using var site = new LoopbackSite();
        JoinByKeys(address switch { "server" => server.Address, "nobody" => $"127.0.0.1:{dead}", "some web site" => $"127.0.0.1:{site.Port}", _ => address }, code);

        Assert.StartsWith(message.Replace("{dead}", dead.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("{site}", site.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)).Replace("{ARCHIVED}", archived), Menu.ClassMessage);
        Assert.Equal(before, DatabaseAccess.remoteDBScriptURL);
        Assert.Null(AppSettings.Load(App.PersistentDataPath).classCode);
        Assert.False(Control<Button>("LeaveClass").Interactable);
        // The box stays usable for another try, with a field ready for typing.
        Assert.True(Control<TextField>(GameMenu.CodeFieldName).Interactable);
        Assert.IsType<TextField>(UiSystem.Find(engine)!.Focused);
    }

    [Fact]
    public async Task TheSchoolFileFillsInTheServerAddress()
    {
        var schoolClass = await server.CreateClassAsync("5B");
        Start(new SchoolSettings { Server = server.Address });
        Press(KeyCode.F1);
        Tap(GameMenu.YourClassButtonName);
        Assert.Equal(server.Address, Control<TextField>(GameMenu.ServerFieldName).Text);
        // The server is there already, so the code field has the typing.
        Type(schoolClass.Code);
        Press(KeyCode.KeypadEnter);
        StepUntil(() => !Menu.CheckingClass, "the class check");
        Assert.Equal("You're in class 5B.", Menu.ClassMessage);
    }

    [Fact]
    public async Task AClassKnownByItsCodeAloneGetsItsNameFromItsServerAtStart()
    {
        var schoolClass = await server.CreateClassAsync("5B");
        var school = new SchoolSettings { Server = server.Address, ClassCode = schoolClass.Code };
        Start(school);
        var classes = engine.Services.Get<ClassMembership>()!;
        classes.ApplyAtStart();
        Assert.Equal(schoolClass.RecordAddress, DatabaseAccess.remoteDBScriptURL);
        StepUntil(() => classes.Current.ClassName != null, "the class's name");
        Assert.Equal("5B", classes.Current.ClassLabel);
        Assert.Contains("window.quillmereClassLine = \"Class 5B\";", views.Created.Single().StartScript);
    }

    [Fact]
    public async Task AClassFixedByTheSchoolOffersNoJoinAndNoLeave()
    {
        var schoolClass = await server.CreateClassAsync("5B");
        var school = new SchoolSettings { Server = server.Address, ClassCode = schoolClass.Code, StudentsMayChangeClass = false };
        Start(school);
        Press(KeyCode.F1);
        Tap(GameMenu.YourClassButtonName);
        Assert.False(Control<TextField>(GameMenu.ServerFieldName).Interactable);
        Assert.False(Control<Button>("Join").Interactable);
        Assert.False(Control<Button>("LeaveClass").Interactable);
        Assert.Equal("Your work goes to class " + schoolClass.Code + ". Your school has set it for this computer.",
            engine.FindComponents<Label>().Single(l => l.Name == "ClassNow").Text);
        Menu.JoinClass();
        Assert.False(Menu.CheckingClass);
        // Escape goes back to Settings, F1 closes it all.
        Press(KeyCode.Escape);
        Assert.False(Menu.ClassOpen);
        Assert.True(Menu.SettingsOpen);
    }
}
