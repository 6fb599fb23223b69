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

/// <summary>Two colliders that overlap or touch, <see cref="First"/> registered before <see cref="Second"/>.</summary>
internal abstract class ContactPair<TCollider>
    where TCollider : class, IPairMember
{
    protected ContactPair(TCollider first, TCollider second, long key, bool trigger)
    {
        First = first;
        Second = second;
        Key = key;
        Trigger = trigger;
    }

    public TCollider First { get; }

    public TCollider Second { get; }

    /// <summary>The two colliders' ids, first in the high half: the order contacts are reported in.</summary>
    public long Key { get; }

    /// <summary>The <see cref="Key"/> of the pair of the colliders with ids <paramref name="first"/> and <paramref name="second"/>.</summary>
    public static long KeyOf(int first, int second) => ((long)first << 32) | (uint)second;

    public bool Trigger { get; }

    /// <summary>The last step that found the two still touching.</summary>
    public int LastStep { get; set; }

    public bool ReportedFirst { get; set; }

    public bool ReportedSecond { get; set; }
}

/// <summary>
/// The touching pairs of one physics world and the calls owed for them, shared by the 2D and 3D worlds.
/// A step books its begins, ends and stays here; <see cref="Dispatch"/> then reports them in a fixed
/// order: ends of colliders that left the world since the last step, this step's ends, begins, then
/// stays, each group by pair key; ends caused by the listeners themselves follow in the same step. A side
/// hears an end only when it heard the begin. Main thread, inside the world's step.
/// </summary>
internal abstract class PairBook<TCollider, TPair>
    where TCollider : class, IPairMember
    where TPair : ContactPair<TCollider>
{
    public Dictionary<long, TPair> Pairs { get; } = new();

    public List<TPair> Begins { get; } = new();

    public List<TPair> Ends { get; } = new();

    public List<TPair> Stays { get; } = new();

    /// <summary>Ends owed for colliders that left the world (disabled or destroyed) between steps or in a call.</summary>
    public List<TPair> PendingEnds { get; } = new();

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
    }

    /// <summary>Drops every pair of a collider that leaves the world; the sides that heard a begin hear the end.</summary>
    public void DropAllOf(TCollider collider)
    {
        if (collider.PairCount == 0) return;
        List<TPair>? gone = null;
        foreach (var pair in Pairs.Values)
            if (pair.First == collider || pair.Second == collider) (gone ??= new List<TPair>()).Add(pair);
        if (gone == null) return;
        foreach (var pair in gone)
        {
            Drop(pair);
            if (pair.ReportedFirst || pair.ReportedSecond) PendingEnds.Add(pair);
        }
    }

    /// <summary>Drops the pairs this step did not find touching, owing their ends.</summary>
    public void CollectEnds(int step)
    {
        List<TPair>? gone = null;
        foreach (var pair in Pairs.Values)
            if (pair.LastStep != step) (gone ??= new List<TPair>()).Add(pair);
        if (gone == null) return;
        foreach (var pair in gone)
        {
            Drop(pair);
            if (ReportsEnd(pair)) Ends.Add(pair);
        }
    }

    public void Dispatch()
    {
        var early = PendingEnds.ToArray();
        PendingEnds.Clear();
        foreach (var p in early) SendEnd(p);
        Ends.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        Begins.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        Stays.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        var endBatch = Ends.ToArray();
        var beginBatch = Begins.ToArray();
        var stayBatch = Stays.Count > 0 ? Stays.ToArray() : Array.Empty<TPair>();
        Ends.Clear();
        Begins.Clear();
        Stays.Clear();
        foreach (var p in endBatch) SendEnd(p);
        foreach (var p in beginBatch) SendBegin(p);
        foreach (var p in stayBatch) SendStay(p);
        // Contacts ended by listeners that disabled or destroyed colliders end within this step.
        for (var round = 0; round < 8 && PendingEnds.Count > 0; round++)
        {
            var batch = PendingEnds.ToArray();
            PendingEnds.Clear();
            foreach (var p in batch) SendEnd(p);
        }
    }

    /// <summary>Whether a pair that parted owes its sides an end call.</summary>
    protected virtual bool ReportsEnd(TPair pair) => true;

    /// <summary>Tells one side of the pair, <paramref name="own"/> (the first collider or the second), of a begin, stay or end with <paramref name="other"/>.</summary>
    protected abstract void SendSide(TPair pair, TCollider own, TCollider other, bool first, PairCall call);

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
