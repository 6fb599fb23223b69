namespace Quillmere.Platform.Physics;

/// <summary>A collider as the pair book sees it: whether it is still in its world, and how many pairs hold it.</summary>
internal interface IPairMember
{
    bool Registered { get; }

    int PairCount { get; set; }
}

/// <summary>What a pair tells its two sides.</summary>
internal enum PairCall
{
    Begin,
    Stay,
    End,
}

/// <summary>
/// Two colliders that overlap or touch, <see cref="First"/> registered before <see cref="Second"/>.
/// Pairs are kept by their book and used again once they have parted and told their ends, so a pair
/// object means these two colliders only from <see cref="Start"/> until the book takes it back.
/// </summary>
internal abstract class ContactPair<TCollider>
    where TCollider : class, IPairMember
{
    public TCollider First { get; private set; } = null!;

    public TCollider Second { get; private set; } = null!;

    /// <summary>The two colliders' ids, first in the high half: the order contacts are reported in.</summary>
    public long Key { get; private set; }

    /// <summary>The <see cref="Key"/> of the pair of the colliders with ids <paramref name="first"/> and <paramref name="second"/>.</summary>
    public static long KeyOf(int first, int second) => ((long)first << 32) | (uint)second;

    public bool Trigger { get; private set; }

    /// <summary>The last step that found the two still touching.</summary>
    public int LastStep { get; set; }

    public bool ReportedFirst { get; set; }

    public bool ReportedSecond { get; set; }

    /// <summary>Waiting among the ends owed for colliders that left the world.</summary>
    public bool EndPending { get; set; }

    /// <summary>Makes this a fresh pair of the two colliders, nothing reported yet.</summary>
    public void Start(TCollider first, TCollider second, long key, bool trigger)
    {
        First = first;
        Second = second;
        Key = key;
        Trigger = trigger;
        LastStep = 0;
        ReportedFirst = false;
        ReportedSecond = false;
        EndPending = false;
        OnStart();
    }

    /// <summary>Lets go of the colliders (and whatever else refers to them) while the pair waits to be used again.</summary>
    public void Release()
    {
        First = null!;
        Second = null!;
        OnRelease();
    }

    /// <summary>Resets what a world keeps in its own kind of pair.</summary>
    protected abstract void OnStart();

    protected abstract void OnRelease();
}

/// <summary>
/// The touching pairs of one physics world and the calls owed for them, shared by the 2D and 3D worlds.
/// A step books its begins, ends and stays here; <see cref="Dispatch"/> then reports them in a fixed
/// order: ends of colliders that left the world since the last step, this step's ends, begins, then
/// stays, each group by pair key; ends caused by the listeners themselves follow in the same step. A side
/// hears an end only when it heard the begin. Parted pairs go back to a pool once told, and the lists
/// are swapped with spares while their calls are made, so a step allocates nothing once the pool and
/// lists have grown to the scene. Main thread, inside the world's step.
/// </summary>
internal abstract class PairBook<TCollider, TPair>
    where TCollider : class, IPairMember
    where TPair : ContactPair<TCollider>
{
    private static readonly Comparison<TPair> ByKey = static (x, y) => x.Key.CompareTo(y.Key);

    private readonly Pool<TPair> free;

    // Pairs dropped from the book since the last dispatch ended, still held by the lists of calls.
    private readonly List<TPair> retired = new();
    private readonly List<TPair> gone = new();
    private List<TPair> pendingEnds = new();
    private List<TPair> spareEnds = new();
    private List<TPair> spareBegins = new();
    private List<TPair> spareStays = new();
    private List<TPair> sparePending = new();

    protected PairBook() => free = new Pool<TPair>(Create);

    public Dictionary<long, TPair> Pairs { get; } = new();

    public List<TPair> Begins { get; private set; } = new();

    public List<TPair> Ends { get; private set; } = new();

    public List<TPair> Stays { get; private set; } = new();

    /// <summary>
    /// Makes room for <paramref name="pairs"/> touching pairs at once. The worlds ask for one per
    /// collider before each step, so the book grows when colliders join rather than during play.
    /// </summary>
    public void Reserve(int pairs) => Pairs.EnsureCapacity(pairs);

    /// <summary>A pair of the two colliders, not yet booked: one used before, or a new one.</summary>
    public TPair Open(TCollider first, TCollider second, long key, bool trigger)
    {
        var pair = free.Take();
        pair.Start(first, second, key, trigger);
        return pair;
    }

    /// <summary>Adds a new touching pair.</summary>
    public void Add(TPair pair)
    {
        Pairs[pair.Key] = pair;
        pair.First.PairCount++;
        pair.Second.PairCount++;
    }

    /// <summary>
    /// The pair booked under <paramref name="key"/> when it is of the kind asked for, or null. A pair of
    /// the other kind (a collider turned trigger, or back, while touching) is dropped and owes its end.
    /// </summary>
    public TPair? Find(long key, bool trigger)
    {
        if (!Pairs.TryGetValue(key, out var pair)) return null;
        if (pair.Trigger == trigger) return pair;
        Drop(pair);
        if (pair.ReportedFirst || pair.ReportedSecond) Ends.Add(pair);
        return null;
    }

    public void Drop(TPair pair)
    {
        Pairs.Remove(pair.Key);
        pair.First.PairCount--;
        pair.Second.PairCount--;
        retired.Add(pair);
    }

    /// <summary>Drops every pair of a collider that leaves the world; the sides that heard a begin hear the end.</summary>
    public void DropAllOf(TCollider collider)
    {
        if (collider.PairCount == 0) return;
        foreach (var pair in Pairs.Values)
            if (pair.First == collider || pair.Second == collider) gone.Add(pair);
        foreach (var pair in gone)
        {
            Drop(pair);
            if (pair.ReportedFirst || pair.ReportedSecond)
            {
                pair.EndPending = true;
                pendingEnds.Add(pair);
            }
        }
        gone.Clear();
    }

    /// <summary>Drops the pairs this step did not find touching, owing their ends.</summary>
    public void CollectEnds(int step)
    {
        foreach (var pair in Pairs.Values)
            if (pair.LastStep != step) gone.Add(pair);
        foreach (var pair in gone)
        {
            Drop(pair);
            if (ReportsEnd(pair)) Ends.Add(pair);
        }
        gone.Clear();
    }

    public void Dispatch()
    {
        SendPendingEnds();
        Ends.Sort(ByKey);
        Begins.Sort(ByKey);
        Stays.Sort(ByKey);
        // The batches are taken whole before any call, and fresh lists take what the calls book.
        var endBatch = Ends;
        var beginBatch = Begins;
        var stayBatch = Stays;
        Ends = spareEnds;
        Begins = spareBegins;
        Stays = spareStays;
        foreach (var p in endBatch) SendEnd(p);
        foreach (var p in beginBatch) SendBegin(p);
        foreach (var p in stayBatch) SendStay(p);
        endBatch.Clear();
        beginBatch.Clear();
        stayBatch.Clear();
        spareEnds = endBatch;
        spareBegins = beginBatch;
        spareStays = stayBatch;
        // Contacts ended by listeners that disabled or destroyed colliders end within this step.
        for (var round = 0; round < 8 && pendingEnds.Count > 0; round++) SendPendingEnds();
        Recycle();
    }

    /// <summary>A new, empty pair for the pool.</summary>
    protected abstract TPair Create();

    /// <summary>Whether a pair that parted owes its sides an end call.</summary>
    protected virtual bool ReportsEnd(TPair pair) => true;

    /// <summary>Tells one side of the pair, <paramref name="own"/> (the first collider or the second), of a begin, stay or end with <paramref name="other"/>.</summary>
    protected abstract void SendSide(TPair pair, TCollider own, TCollider other, bool first, PairCall call);

    private void SendPendingEnds()
    {
        if (pendingEnds.Count == 0) return;
        var batch = pendingEnds;
        pendingEnds = sparePending;
        foreach (var p in batch)
        {
            p.EndPending = false;
            SendEnd(p);
        }
        batch.Clear();
        sparePending = batch;
    }

    /// <summary>Puts the dropped pairs that owe nothing more back in the pool.</summary>
    private void Recycle()
    {
        var kept = 0;
        foreach (var p in retired)
        {
            if (p.EndPending)
            {
                retired[kept++] = p;
                continue;
            }
            p.Release();
            free.Give(p);
        }
        retired.RemoveRange(kept, retired.Count - kept);
    }

    private void SendSide(TPair pair, bool first, PairCall call) =>
        SendSide(pair, first ? pair.First : pair.Second, first ? pair.Second : pair.First, first, call);

    private bool Live(TPair p) =>
        p.First.Registered && p.Second.Registered && Pairs.TryGetValue(p.Key, out var current) && current == p;

    private void SendBegin(TPair p)
    {
        if (!Live(p)) return;
        p.ReportedFirst = true;
        SendSide(p, first: true, PairCall.Begin);
        if (!Live(p)) return;
        p.ReportedSecond = true;
        SendSide(p, first: false, PairCall.Begin);
    }

    private void SendStay(TPair p)
    {
        if (!Live(p)) return;
        if (p.ReportedFirst) SendSide(p, first: true, PairCall.Stay);
        if (Live(p) && p.ReportedSecond) SendSide(p, first: false, PairCall.Stay);
    }

    private void SendEnd(TPair p)
    {
        if (p.ReportedFirst) SendSide(p, first: true, PairCall.End);
        if (p.ReportedSecond) SendSide(p, first: false, PairCall.End);
    }
}
