using System.Globalization;
using System.Text.Json;

using Quillmere.Host;

namespace Quillmere.Tests.Records;

/// <summary>
/// One student's computer: the built game run in a real window (a child process per run, under the
/// test's display) on a data directory of its own, driven by input scripts. What the pages keep (the
/// saved place, the player's name, the problems answered) is read back from the app's copy of the
/// pages' storage in that directory, which is where it survives from one run to the next. Each run's
/// output is kept in <paramref name="logs"/>.
/// </summary>
internal sealed class StudentComputer(string dataDirectory, string logs)
{
    private int runs;

    public string DataDirectory { get; } = dataDirectory;

    /// <summary>
    /// Runs the game through <paramref name="script"/>, then <paramref name="tail"/> seconds more of frames,
    /// and returns its output; with <paramref name="screenshot"/> the last frame is saved there.
    /// </summary>
    public string Play(string what, InputScript script, double tail, string? screenshot = null)
    {
        WindowShotDisplay();
        var number = ++runs;
        var scriptFile = Path.Combine(logs, $"run{number}-{what}.txt");
        File.WriteAllLines(scriptFile, script.Lines);
        var frames = script.Frame + (int)Math.Ceiling(tail * 60);
        var args = new List<string> { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--input-script", scriptFile };
        if (screenshot != null) args.AddRange(["--screenshot", screenshot]);
        // A run is a few tens of seconds of frames; a busy machine gets many times that.
        // No school-wide settings file of this machine takes part: the class is the one the student joins.
        var environment = new Dictionary<string, string> { [SchoolSettings.FileVariable] = Path.Combine(DataDirectory, "no-school-settings.json") };
        var (code, output) = AppProcess.RunFor(TimeSpan.FromSeconds(120 + frames / 60.0 * 4), DataDirectory, environment, [.. args]);
        File.WriteAllText(Path.Combine(logs, $"run{number}-{what}.log"), output);
        Assert.True(code == 0, $"the game's run \"{what}\" exited with {code}:\n{output}");
        if (screenshot != null) Assert.True(File.Exists(screenshot), $"the run \"{what}\" saved no screenshot:\n{output}");
        return output;
    }

    /// <summary>The player's class as the game keeps it in its settings: its code and name, null when in none.</summary>
    public (string? Code, string? Name) Class()
    {
        var settings = AppSettings.Load(DataDirectory);
        return (settings.classCode, settings.className);
    }

    /// <summary>The pages' saved game as the app keeps it; a fresh one before the pages saved anything.</summary>
    public SavedGame Saved()
    {
        var file = Path.Combine(DataDirectory, "page-storage.json");
        if (!File.Exists(file)) return new SavedGame("", "", []);
        using var storage = JsonDocument.Parse(File.ReadAllText(file));
        if (!storage.RootElement.TryGetProperty("quillmere.save", out var raw)) return new SavedGame("", "", []);
        using var save = JsonDocument.Parse(raw.GetString()!);
        var root = save.RootElement;
        var solved = root.TryGetProperty("solved", out var s) ? s.EnumerateObject().Select(p => p.Name).ToList() : [];
        return new SavedGame(root.GetProperty("page").GetString() ?? "", root.GetProperty("playerName").GetString() ?? "", solved);
    }

    private static void WindowShotDisplay() => TestSupport.WindowShot.RequireDisplay();
}

/// <summary>The pages' saved place, the name typed on the title page, and the problems answered and finished.</summary>
internal sealed record SavedGame(string Page, string PlayerName, IReadOnlyList<string> Finished)
{
    public override string ToString() => $"page \"{Page}\", name \"{PlayerName}\", finished [{string.Join(", ", Finished)}]";
}
