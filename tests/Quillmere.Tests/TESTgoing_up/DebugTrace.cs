/*
 * Lets the bot play a seeded climb in 200 short rounds and writes the state of climber, camera and
 * platforms after each, for reading by eye; it asserts nothing.
 */
using Quillmere.Games.GoingUp;

namespace Quillmere.Tests.TESTgoing_up;

[Collection(EngineCollection.Name)]
public sealed class DebugTrace
{
    [Fact]
    public void Trace()
    {
        using var rig = new ClimbRig(5);
        rig.StartClimb();
        var bot = new ClimbBot(rig);
        // The writer creates the file but not its directory, which must already exist.
        using var w = new StreamWriter("/tmp/gu/trace.txt");
        for (var i = 0; i < 200; i++)
        {
            // The stop condition is never true, so it cannot end a round early.
            bot.Play(0.5f, () => false);
            var p = rig.Climber!.Transform.Position;
            var plats = rig.Engine.FindAllWithTag("Platform").Select(o => $"{o.Transform.Position.X:F1},{o.Transform.Position.Y:F1}:{o.GetComponent<Going_Up_Platform_Generator>()?.Type}");
            w.WriteLine($"{i} p={p.X:F2},{p.Y:F2} v={rig.Body!.Velocity} cam={rig.Named("Main Camera").Transform.Position.Y:F1} | {string.Join(" ", plats)}");
        }
    }
}
