/*
 * Looks up the first command-line argument in a table of benchmarks, passes the remaining
 * arguments to the one it names and returns its result as the exit code.
 */
namespace Quillmere.Bench;

/// <summary>Runs one benchmark by name: dotnet run -c Release --project bench/Quillmere.Bench -- NAME.</summary>
public static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> Benchmarks = new()
    {
        ["frame"] = FrameLoopBench.Run,
        ["render"] = RenderBench.Run,
        ["physics"] = PhysicsBench.Run,
        ["webview"] = WebViewBench.Run,
        ["firstpage"] = LaunchBench.FirstPage,
        ["memory"] = LaunchBench.Memory,
        ["dungeon"] = DungeonBench.Run,
        ["goingup"] = GoingUpBench.Run,
        ["canoe"] = CanoeBench.Run,
        ["robot"] = RobotBench.Run,
        ["escape"] = EscapeBench.Run,
        ["firstplay"] = FirstPlayBench.Run,
        ["film"] = FilmBench.Film,
        ["copy"] = FilmBench.Copy,
        ["alloc"] = AllocBench.Run,
        ["alloc-child"] = AllocBench.Child,
    };

    public static int Main(string[] args)
    {
        // The identity is assigned before the lookup, so it is in place whichever benchmark then
        // runs.
        Quillmere.Platform.Core.App.Identity = Quillmere.GameIdentity.Value;
        if (args.Length == 0 || !Benchmarks.TryGetValue(args[0], out var run))
        {
            // A name ending in -child is kept out of the usage text, yet the lookup above still
            // accepts it.
            Console.Error.WriteLine("usage: Quillmere.Bench " + string.Join("|", Benchmarks.Keys.Where(k => !k.EndsWith("-child", StringComparison.Ordinal))));
            return 2;
        }
        return run(args[1..]);
    }
}
