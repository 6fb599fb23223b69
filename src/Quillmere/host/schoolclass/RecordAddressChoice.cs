using Quillmere.Records;

namespace Quillmere.Host;

/// <summary>Where the record address in force came from, strongest first.</summary>
public enum RecordAddressSource
{
    CommandLine,
    Environment,
    Player,
    School,
    Default,
}

/// <summary>
/// The record address in force and what it means for the player: the class (code, and name when known),
/// where it came from, and whether a student may change it from Settings.
/// </summary>
public sealed record RecordAddress(string Url, RecordAddressSource Source, string? ClassCode, string? ClassName, bool MayChange)
{
    /// <summary>
    /// Picks the address by precedence: the command line, then the environment, then the class the player
    /// joined (unless the school file fixes the class and forbids changing it), then the school's class,
    /// then the record server on this machine. A school file with only a server address does not send
    /// records anywhere: it fills in the address for joining.
    /// </summary>
    public static RecordAddress Choose(string? commandLineUrl, string? environmentUrl, AppSettings player, SchoolSettings? school)
    {
        if (commandLineUrl != null) return Given(commandLineUrl, RecordAddressSource.CommandLine);
        if (environmentUrl != null) return Given(environmentUrl, RecordAddressSource.Environment);
        var schoolLocks = school is { StudentsMayChangeClass: false, ClassRecordUrl: not null };
        if (!schoolLocks && player.JoinedClass() is { } joined)
            return new RecordAddress(ClassAddress.RecordUrl(joined.Server, joined.Code), RecordAddressSource.Player, joined.Code, player.className, true);
        if (school?.ClassRecordUrl is { } schoolUrl)
        {
            // The player's settings may know the name of the school's class from an earlier join of it.
            var name = player.JoinedClass() is { } same && same.Code == school.ClassCode && same.Server == school.Server ? player.className : null;
            return new RecordAddress(schoolUrl, RecordAddressSource.School, school.ClassCode, name, !schoolLocks);
        }
        return new RecordAddress(DatabaseAccess.DefaultRemoteScriptURL, RecordAddressSource.Default, null, null, true);
    }

    /// <summary>A class is in force (records go to a class's address).</summary>
    public bool InClass => ClassCode != null;

    /// <summary>What the class is called for the player: its name, or its code when the name is not known.</summary>
    public string? ClassLabel => ClassName is { Length: > 0 } ? ClassName : ClassCode;

    /// <summary>Records go to a record server on this computer.</summary>
    public bool OnThisComputer => Uri.TryCreate(Url, UriKind.Absolute, out var uri) && uri.IsLoopback;

    /// <summary>Words for the log: where the address came from.</summary>
    public string Describe() => Source switch
    {
        RecordAddressSource.CommandLine => "the command line (--record-url)",
        RecordAddressSource.Environment => "the environment",
        RecordAddressSource.Player => "the class joined in Settings",
        RecordAddressSource.School => "the school settings file",
        _ => "the default",
    };

    // An address given whole: its class is the code in it, if any; Settings cannot change it.
    private static RecordAddress Given(string url, RecordAddressSource source) =>
        new(url, source, ClassAddress.CodeIn(url), null, false);
}
