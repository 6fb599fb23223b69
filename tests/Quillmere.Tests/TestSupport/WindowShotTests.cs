/*
 * Tests the WindowShot checks without opening a window. The constructor saves a two-coloured PNG
 * of the size Inspect insists on, and each test hands that file to Inspect with one or more
 * checks. Passing and Failing pair a name with a check; the theories receive only the names and
 * look the check up, so a new entry becomes a test case by itself.
 */
using System.Numerics;

using Raylib_cs;

using Xunit.Sdk;

using Color = Quillmere.Platform.Render.Color;
using RectangleF = Quillmere.Platform.Render.RectangleF;

namespace Quillmere.Tests.TestSupport;

/// <summary>
/// The window tests' pixel checks pass on a frame that holds what they ask for and fail, naming what was
/// wrong, on one that does not. The frame is a saved PNG: red on the left half, blue on the right.
/// </summary>
public sealed class WindowShotTests : IDisposable
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Blue = new(0, 0, 1);
    private static readonly RectangleF Window = new(0, 0, WindowShot.Width, WindowShot.Height);
    private static readonly RectangleF LeftHalf = new(0, 0, WindowShot.Width / 2, WindowShot.Height);

    private readonly string dir = Directory.CreateTempSubdirectory("quillmere-shot-test-").FullName;
    private readonly string png;

    /// <summary>
    /// xUnit makes a new instance for each test case, so every case writes its own PNG into its own
    /// folder.
    /// </summary>
    public WindowShotTests()
    {
        png = Path.Combine(dir, "halves.png");
        var image = Raylib.GenImageColor(WindowShot.Width, WindowShot.Height, new Raylib_cs.Color(255, 0, 0, 255));
        try
        {
            Raylib.ImageDrawRectangle(ref image, WindowShot.Width / 2, 0, WindowShot.Width / 2, WindowShot.Height, new Raylib_cs.Color(0, 0, 255, 255));
            // ExportImage reports failure by its result, so without this assertion a missing file
            // would only surface later, in Inspect.
            Assert.True(Raylib.ExportImage(image, png));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// The tolerance of 0.01 is about 2.5 of 255 levels, so the exact counts below rest on the PNG
    /// keeping its colours.
    /// </summary>
    private static bool IsRed(Color c) => WindowShot.Near(c, Red, 0.01f);

    /// <summary>
    /// The numbers sit on the edge of what is allowed. Point 10.9 is truncated to column 10. Red
    /// fills 640 * 720 pixels exactly. A step of 4 visits 320 columns, 160 of them red, so the
    /// share is exactly 0.5. The region from 600 to 680 straddles the colour border at 640.
    /// </summary>
    private static readonly Dictionary<string, Action<WindowShot>> Passing = new()
    {
        ["pixel"] = s => s.Expect("pixel", 10, 10, c => c.R == 255 && c.B == 0),
        ["near"] = s => s.ExpectNear("near", new Vector2(10.9f, 10), Red, 0.01f),
        ["not near"] = s => s.ExpectNotNear("not near", new Vector2(700, 10), Red, 0.5f),
        ["at least"] = s => s.ExpectAtLeast("at least", 640 * 720, Window, IsRed),
        ["share"] = s => s.ExpectShare("share", 0.5f, 0.5f, Window, IsRed, step: 4),
        ["not uniform"] = s => s.ExpectNotUniform("not uniform", new RectangleF(600, 100, 80, 10)),
    };

    /// <summary>The same checks, each asking for what the frame does not hold.</summary>
    private static readonly Dictionary<string, Action<WindowShot>> Failing = new()
    {
        ["pixel"] = s => s.Expect("pixel", 700, 10, c => c.R == 255 && c.B == 0),
        ["near"] = s => s.ExpectNear("near", new Vector2(639.9f, 10), Blue, 0.01f),
        ["not near"] = s => s.ExpectNotNear("not near", new Vector2(700, 10), Blue, 0.5f),
        ["at least"] = s => s.ExpectAtLeast("at least", 640 * 720 + 1, Window, IsRed),
        ["share"] = s => s.ExpectShare("share", 0.51f, 1f, Window, IsRed, step: 4),
        ["not uniform"] = s => s.ExpectNotUniform("not uniform", LeftHalf),
        ["not uniform beyond the window"] = s => s.ExpectNotUniform("not uniform beyond the window", new RectangleF(1280, 0, 100, 100)),
    };

    public static TheoryData<string> PassingNames => new(Passing.Keys);

    /// <summary>
    /// The failing cases miss narrowly: 639.9 truncates to 639, the last red column, and one pixel
    /// more than the red half is asked for. The region starting at 1280 lies past the last column,
    /// 1279, so its grid is empty and that alone is a fault.
    /// </summary>
    public static TheoryData<string> FailingNames => new(Failing.Keys);

    [Theory]
    [MemberData(nameof(PassingNames))]
    public void ChecksPassOnAFrameThatHoldsWhatTheyAskFor(string what) => WindowShot.Inspect(png, null, Passing[what]);

    [Theory]
    [MemberData(nameof(FailingNames))]
    public void ChecksFailNamingWhatWasWrong(string what)
    {
        var e = Assert.ThrowsAny<XunitException>(() => WindowShot.Inspect(png, null, Failing[what]));
        // Works because each key is also the text given to its check, and a fault begins with that
        // text. With no app output, Inspect puts nothing in front of it.
        Assert.StartsWith(what, e.Message);
    }

    [Fact]
    public void EveryFaultIsReportedTogetherWithTheAppOutput()
    {
        // Passing an output makes Inspect treat the PNG as a child-process shot, which adds its
        // path and the log to the message. Both checks fail, and the second is reached because a
        // fault is noted rather than thrown.
        var e = Assert.ThrowsAny<XunitException>(() => WindowShot.Inspect(png, "the app's log", s =>
        {
            s.ExpectNear("first", new Vector2(700, 10), Red, 0.1f);
            s.ExpectNear("second", new Vector2(10, 10), Blue, 0.1f);
        }));
        Assert.Contains("first", e.Message);
        Assert.Contains("second", e.Message);
        Assert.Contains("screenshot: " + png, e.Message);
        Assert.Contains("the app's log", e.Message);
    }
}
