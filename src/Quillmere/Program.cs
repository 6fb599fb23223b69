using Quillmere.Platform.Core;
using Quillmere.Platform.Desktop;

namespace Quillmere;

public static class Program
{
    public static int Main(string[] args)
    {
        // Development hook for the window: --scene NAME --frames N --screenshot FILE.
        string? scene = null, screenshot = null;
        int? frames = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--scene": scene = args[i + 1]; break;
                case "--frames": frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--screenshot": screenshot = args[i + 1]; break;
            }
        }
        if (scene == null) return 0;
        using var engine = new Engine();
        engine.Scenes.Register(Scenes.GalleryScene.Name, Scenes.GalleryScene.Build);
        engine.Scenes.LoadNow(scene);
        return DesktopWindow.Run(engine, new DesktopOptions { MaxFrames = frames, ScreenshotPath = screenshot });
    }
}
