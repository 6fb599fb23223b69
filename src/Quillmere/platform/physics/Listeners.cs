using Quillmere.Platform.Core;

namespace Quillmere.Platform.Physics;

/// <summary>
/// Delivers a physics call to the listening components of a collider's object and, when the collider
/// belongs to a body on another object (a child collider), of the body's object as well. Components
/// on inactive objects and destroyed components are skipped; an enabled flag does not matter, as
/// contact calls are not per-frame calls. A listener that throws is logged and the others still run.
/// </summary>
internal static class Listeners
{
    public static void Send<T>(SceneObject own, SceneObject? bodyObject, Action<T> call) where T : class
    {
        SendTo(own, call);
        if (bodyObject != null && bodyObject != own) SendTo(bodyObject, call);
    }

    private static void SendTo<T>(SceneObject target, Action<T> call) where T : class
    {
        if (!target.ActiveInHierarchy) return;
        var components = target.Components;
        var any = false;
        foreach (var c in components)
            if (c is T) { any = true; break; }
        if (!any) return;
        foreach (var c in components.ToArray())
        {
            if (c is not T listener || c.IsDestroyed || !c.IsCreated || !target.ActiveInHierarchy) continue;
            try
            {
                call(listener);
            }
            catch (Exception e)
            {
                Log.Error("{0}: {1}", c, e);
            }
        }
    }
}
