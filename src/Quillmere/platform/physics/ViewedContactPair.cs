namespace Quillmere.Platform.Physics;

/// <summary>
/// A touching pair that carries both sides' views of its solid contact, taken from the world's pool when
/// the contact begins and given back when the pair is; trigger pairs carry none. Shared by the 2D and 3D
/// worlds' pairs.
/// </summary>
internal abstract class ViewedContactPair<TCollider, TBody, TVector, TView>(Pool<TView> views) : ContactPair<TCollider>
    where TCollider : PhysicsCollider<TCollider, TBody>, IPairMember
    where TBody : PhysicsBody<TBody>
    where TVector : struct
    where TView : PhysicsContact<TCollider, TBody, TVector>
{
    public TView? ForFirst { get; private set; }

    public TView? ForSecond { get; private set; }

    /// <summary>Fills both sides' views: each side's velocity relative to the other, the point, and the normal towards each side.</summary>
    protected void SetViews(TVector firstRelative, TVector secondRelative, TVector point, TVector normalToFirst, TVector normalToSecond)
    {
        ForFirst = views.Take();
        ForSecond = views.Take();
        ForFirst.Set(First, Second, firstRelative, point, normalToFirst);
        ForSecond.Set(Second, First, secondRelative, point, normalToSecond);
    }

    protected override void OnStart()
    {
        ForFirst = null;
        ForSecond = null;
    }

    protected override void OnRelease()
    {
        Give(ForFirst);
        Give(ForSecond);
        ForFirst = null;
        ForSecond = null;
    }

    private void Give(TView? view)
    {
        if (view == null) return;
        view.Release();
        views.Give(view);
    }
}
