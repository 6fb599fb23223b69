using System.Globalization;

/// <summary>
/// A start-up hook (DOTNET_STARTUP_HOOKS) that measures any build of the game from outside: when the
/// process exits it appends "frames-arg total-bytes gen0 gen1 gen2" to the file named by
/// QUILLMERE_ALLOC_OUT (total bytes allocated on all threads over the whole run). Two runs at
/// different --frames give the bytes per frame as the difference over the frames between them.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        var output = Environment.GetEnvironmentVariable("QUILLMERE_ALLOC_OUT");
        if (string.IsNullOrEmpty(output)) return;
        var args = Environment.GetCommandLineArgs();
        var at = Array.IndexOf(args, "--frames");
        var frames = at >= 0 && at + 1 < args.Length ? args[at + 1] : "?";
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            var line = string.Create(CultureInfo.InvariantCulture,
                $"{frames} {GC.GetTotalAllocatedBytes(true)} {GC.CollectionCount(0)} {GC.CollectionCount(1)} {GC.CollectionCount(2)}\n");
            File.AppendAllText(output, line);
        };
    }
}
