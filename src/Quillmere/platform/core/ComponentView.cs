namespace Quillmere.Platform.Core;

/// <summary>
/// The components of one kind on active objects, in creation order, straight from the engine's index
/// (see <see cref="Engine.ComponentsOf{T}"/>): walking it allocates nothing. Meant for a walk within one
/// frame; adding or destroying components of the kind during the walk may skip or repeat one.
/// </summary>
public readonly struct ComponentView<T> where T : class
{
    private readonly List<Component> list;

    internal ComponentView(List<Component> list) => this.list = list;

    public Enumerator GetEnumerator() => new(list);

    /// <summary>The first one that is enabled as well, or null.</summary>
    public T? FirstEnabled()
    {
        foreach (var c in list)
            if (c.IsActiveAndEnabled) return (T)(object)c;
        return null;
    }

    public struct Enumerator
    {
        private readonly List<Component> list;
        private int index;

        internal Enumerator(List<Component> list)
        {
            this.list = list;
            index = -1;
            Current = null!;
        }

        public T Current { get; private set; }

        public bool MoveNext()
        {
            while (++index < list.Count)
            {
                var c = list[index];
                if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
                Current = (T)(object)c;
                return true;
            }
            return false;
        }
    }
}
