using System.Buffers;

using Quillmere.Platform.Core;

namespace Quillmere.Platform.Physics;

/// <summary>
/// Delivers a physics call to the listening components of a collider's object and, when the collider
/// belongs to a body on another object (a child collider), of the body's object as well. Components
/// on inactive objects and destroyed components are skipped; an enabled flag does not matter, as
/// contact calls are not per-frame calls. A listener that throws is logged and the others still run.
/// The call is a delegate taking the listener and one argument, so a static lambda serves every call
/// and nothing is allocated per call.
/// </summary>
internal static class Listeners
{
    public static void Send<T, TArg>(SceneObject own, SceneObject? bodyObject, Action<T, TArg> call, TArg arg) where T : class
    {
        SendTo(own, call, arg);
        if (bodyObject != null && bodyObject != own) SendTo(bodyObject, call, arg);
    }

    private static void SendTo<T, TArg>(SceneObject target, Action<T, TArg> call, TArg arg) where T : class
    {
        if (!target.ActiveInHierarchy) return;
        var components = target.Components;
        var count = components.Count;
        var first = -1;
        for (var i = 0; i < count; i++)
            if (components[i] is T) { first = i; break; }
        if (first < 0) return;
        // A listener may add or remove components: the calls go to the components as they were.
        var snapshot = ArrayPool<Component>.Shared.Rent(count - first);
        try
        {
            for (var i = first; i < count; i++) snapshot[i - first] = components[i];
            for (var i = 0; i < count - first; i++)
            {
                var c = snapshot[i];
                if (c is not T listener || c.IsDestroyed || !c.IsCreated || !target.ActiveInHierarchy) continue;
                try
                {
                    call(listener, arg);
                }
                catch (Exception e)
                {
                    Log.Error("{0}: {1}", c, e);
                }
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(snapshot, clearArray: true);
        }
    }
}
