namespace Quillmere.Platform.Physics;

/// <summary>The sweep along x of the 2D and 3D worlds. Main thread, inside a world's step.</summary>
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
}
