namespace Quillmere.Platform.Physics;

/// <summary>Steps the 2D and 3D worlds take alike. Main thread, inside a world's step.</summary>
internal static class Sweep
{
    /// <summary>
    /// Orders the sweep by the colliders' left edges. The list keeps its order between steps and
    /// colliders move little in one, so this insertion sort is nearly free; equal edges keep their order.
    /// </summary>
    public static void Sort<TCollider, TBody>(List<TCollider> sweep)
        where TCollider : PhysicsCollider<TCollider, TBody>
        where TBody : PhysicsBody<TBody>
    {
        for (var i = 1; i < sweep.Count; i++)
        {
            var c = sweep[i];
            var key = c.SweepMinX;
            var j = i - 1;
            while (j >= 0 && sweep[j].SweepMinX > key)
            {
                sweep[j + 1] = sweep[j];
                j--;
            }
            sweep[j + 1] = c;
        }
    }

    /// <summary>
    /// How much of a push-out each side of a solid contact takes: all of it for a lone dynamic side,
    /// none for a side that is not dynamic, and between two dynamic bodies the lighter one the more.
    /// </summary>
    public static (float First, float Second) PushShares<TBody>(TBody? first, bool firstDynamic, TBody? second, bool secondDynamic)
        where TBody : PhysicsBody<TBody>
    {
        if (!firstDynamic || !secondDynamic) return (firstDynamic ? 1f : 0f, secondDynamic ? 1f : 0f);
        var ma = MathF.Max(first!.Mass, 1e-6f);
        var mb = MathF.Max(second!.Mass, 1e-6f);
        return (mb / (ma + mb), ma / (ma + mb));
    }
}
