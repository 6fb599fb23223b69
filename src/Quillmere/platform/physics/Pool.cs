namespace Quillmere.Platform.Physics;

/// <summary>
/// Spare objects of one kind that a world hands out and takes back, so its steps allocate nothing once
/// the pool has grown to what the scene needs. It grows by half of what it has made (at least 16) at a
/// time, as lists do, so a scene whose touching pairs keep reaching new highs allocates now and then
/// rather than at every new pair. Main thread, inside a world's step.
/// </summary>
internal sealed class Pool<T>(Func<T> create)
    where T : class
{
    private readonly Stack<T> free = new();
    private int made;

    public T Take()
    {
        if (free.Count == 0)
        {
            var more = Math.Max(16, made / 2);
            for (var i = 0; i < more; i++) free.Push(create());
            made += more;
        }
        return free.Pop();
    }

    public void Give(T item) => free.Push(item);
}
