using Quillmere.Platform.Core;
using Quillmere.Records;

namespace Quillmere.Host;

/// <summary>
/// The class this game records to, for the run: made at start from the command line, the environment,
/// the player's settings and the school file (<see cref="RecordAddress.Choose"/>), kept as an engine
/// service. Joining (after the server confirmed the class) and leaving change the player's settings,
/// save them, and point the record queue at the new address at once; records queued before keep the
/// address they were queued with. <see cref="Changed"/> tells the pages. Main thread.
/// </summary>
public sealed class ClassMembership
{
    private readonly string? commandLineUrl;
    private readonly string? environmentUrl;
    private readonly string settingsDirectory;
    private Task<ClassCheckOutcome>? naming;

    public ClassMembership(AppSettings player, SchoolSettings? school, string settingsDirectory, string? commandLineUrl = null, string? environmentUrl = null)
    {
        Player = player;
        School = school;
        this.settingsDirectory = settingsDirectory;
        this.commandLineUrl = commandLineUrl;
        this.environmentUrl = environmentUrl;
        Current = RecordAddress.Choose(commandLineUrl, environmentUrl, player, school);
    }

    public AppSettings Player { get; }

    public SchoolSettings? School { get; }

    /// <summary>The record address in force.</summary>
    public RecordAddress Current { get; private set; }

    /// <summary>Raised after a join or a leave with the address now in force.</summary>
    public event Action<RecordAddress>? Changed;

    /// <summary>The server address to show in the box: the one last used, else the school's.</summary>
    public string ServerToShow => Player.classServer ?? School?.Server ?? "";

    /// <summary>The class the player joined is the one in force (so "Leave the class" means something).</summary>
    public bool InOwnClass => Current.Source == RecordAddressSource.Player;

    /// <summary>The run's membership: the engine's service, made from the player's settings alone when the program made none.</summary>
    public static ClassMembership For(Engine engine, AppSettings player)
    {
        if (engine.Services.Get<ClassMembership>() is { } live) return live;
        var made = new ClassMembership(player, null, App.PersistentDataPath);
        engine.Services.Set(made);
        return made;
    }

    /// <summary>Gives the record queue the address in force, before any record is queued; logs where it came from.</summary>
    public void ApplyAtStart()
    {
        DatabaseAccess.SetRemoteScriptURL(Current.Url);
        Log.Info("Records go to {0} (from {1}{2})", RecordPost.DisplayAddress(Current.Url), Current.Describe(),
            Current.InClass ? ", class " + Current.ClassLabel : "");
        // A class known by its code alone (the school's, or one given whole) gets its name from its server.
        if (Current is { InClass: true, ClassName: null } && ServerOf(Current.Url) is { } server) naming = ClassCheck.Start(server, Current.ClassCode!);
    }

    /// <summary>Takes the class's name once its server has told it; each frame, main thread.</summary>
    public void Poll()
    {
        if (naming is not { IsCompleted: true } done) return;
        naming = null;
        var outcome = done.Result;
        if (outcome.Result != ClassCheckResult.Joined || outcome.Code != Current.ClassCode || Current.ClassName != null) return;
        Current = Current with { ClassName = outcome.Name };
        Changed?.Invoke(Current);
    }

    /// <summary>The server part ("http://host:port") of a class record address.</summary>
    public static string? ServerOf(string recordUrl) =>
        ClassAddress.CodeIn(recordUrl) != null && Uri.TryCreate(recordUrl, UriKind.Absolute, out var uri) ? ClassAddress.Server(uri.GetLeftPart(UriPartial.Authority)) : null;

    /// <summary>Takes a confirmed class as the player's own; other outcomes change nothing.</summary>
    public void Complete(ClassCheckOutcome outcome)
    {
        Log.Info("Class check of {0} on {1}: {2} {3}", outcome.Code, outcome.Server, outcome.Result, outcome.Detail);
        if (outcome.Result != ClassCheckResult.Joined || !Current.MayChange) return;
        Player.classServer = outcome.Server;
        Player.classCode = outcome.Code;
        Player.className = outcome.Name;
        Update();
    }

    /// <summary>Back to no class of the player's own (the school's class, if it has one, or none); the server address stays filled in.</summary>
    public void Leave()
    {
        if (!Current.MayChange) return;
        Player.classCode = null;
        Player.className = null;
        Update();
    }

    private void Update()
    {
        Player.Save(settingsDirectory);
        var before = Current.Url;
        Current = RecordAddress.Choose(commandLineUrl, environmentUrl, Player, School);
        if (Current.Url != before) DatabaseAccess.PointNewRecordsAt(Current.Url);
        Log.Info("Records now go to {0} ({1})", RecordPost.DisplayAddress(Current.Url), Current.InClass ? "class " + Current.ClassLabel : "no class");
        Changed?.Invoke(Current);
    }
}
