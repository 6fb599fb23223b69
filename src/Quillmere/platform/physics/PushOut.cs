namespace Quillmere.Platform.Physics;

/// <summary>Pushing solid contacts apart, alike in the 2D and 3D worlds. Main thread, inside a world's step.</summary>
internal static class PushOut
{
    /// <summary>
    /// How much of a push-out each side of a solid contact takes: all of it for a lone dynamic side,
    /// none for a side that is not dynamic, and between two dynamic bodies the lighter one the more.
    /// </summary>
    public static (float First, float Second) Shares<TBody>(TBody? first, bool firstDynamic, TBody? second, bool secondDynamic)
        where TBody : PhysicsBody<TBody>
    {
        if (!firstDynamic || !secondDynamic) return (firstDynamic ? 1f : 0f, secondDynamic ? 1f : 0f);
        var ma = MathF.Max(first!.Mass, 1e-6f);
        var mb = MathF.Max(second!.Mass, 1e-6f);
        return (mb / (ma + mb), ma / (ma + mb));
    }

    /// <summary>True for a body's first push of <paramref name="step"/>: it joins the bodies the step pushed, and its gathering starts again.</summary>
    public static bool FirstThisStep<TBody>(TBody body, int step, List<TBody> pushed)
        where TBody : PhysicsBody<TBody>
    {
        if (body.PushStep == step) return false;
        body.PushStep = step;
        pushed.Add(body);
        return true;
    }
}
