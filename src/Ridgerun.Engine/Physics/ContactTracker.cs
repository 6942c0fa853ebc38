using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Ridgerun.Engine;

/// <summary>
/// Turns the simulation's begin/end contact events into enter, stay and exit callbacks per pair of
/// colliders. During the step it only counts the touching contacts of each pair; after the step it
/// compares each pair with what was last reported and calls the behaviours of both sides.
/// </summary>
internal sealed class ContactTracker
{
    private readonly PhysicsWorld owner;
    private readonly EngineContext ctx;
    private readonly Dictionary<long, ContactPair> byKey = new();
    private readonly List<ContactPair> active = new();
    private readonly List<ContactPair> snapshot = new();
    private readonly Stack<ContactPair> pool = new();

    internal ContactTracker(PhysicsWorld owner, EngineContext ctx)
    {
        this.owner = owner;
        this.ctx = ctx;
        var cm = owner.world.ContactManager;
        cm.BeginContact = OnBegin;
        cm.EndContact = OnEnd;
        cm.PreSolve = OnPreSolve;
    }

    internal int PairCount => active.Count;

    private static long Key(Collider2D a, Collider2D b) => ((long)a.id << 32) | (uint)b.id;

    // ---- inside the world step (and when fixtures leave): record only

    private bool OnBegin(Contact c)
    {
        if (c.FixtureA.Tag is not Collider2D a || c.FixtureB.Tag is not Collider2D b) return true;
        bool swap = a.id > b.id;
        var lo = swap ? b : a;
        var hi = swap ? a : b;
        long key = Key(lo, hi);
        if (!byKey.TryGetValue(key, out var pair))
        {
            pair = pool.Count > 0 ? pool.Pop() : new ContactPair();
            pair.Reset(lo, hi, key);
            byKey.Add(key, pair);
            active.Add(pair);
        }
        if (pair.contacts.Count == 0 && !pair.reported) pair.enterVelocity = RelativeVelocity(c, lo);
        pair.contacts.Add(c);
        return true;
    }

    /// <summary>
    /// A trigger is a fixture whose contacts never reach the solver: the contact still tracks
    /// overlap (its manifold), but is disabled for this step. This keeps trigger overlap tests on
    /// the same allocation-free path as solid contacts.
    /// </summary>
    private static void OnPreSolve(Contact c, ref nkast.Aether.Physics2D.Collision.Manifold oldManifold)
    {
        if ((c.FixtureA.Tag is Collider2D a && a.isTrigger) || (c.FixtureB.Tag is Collider2D b && b.isTrigger)) c.Enabled = false;
    }

    private void OnEnd(Contact c)
    {
        if (c.FixtureA.Tag is not Collider2D a || c.FixtureB.Tag is not Collider2D b) return;
        long key = a.id < b.id ? Key(a, b) : Key(b, a);
        if (byKey.TryGetValue(key, out var pair)) pair.contacts.Remove(c);
    }

    /// <summary>Velocity of the pair's second collider relative to its first, at the contact.</summary>
    private static Vector2 RelativeVelocity(Contact c, Collider2D first)
    {
        var bodyA = c.FixtureA.Body;
        var bodyB = c.FixtureB.Body;
        AVec at;
        if (c.Manifold.PointCount > 0 && !first.isTrigger)
        {
            c.GetWorldManifold(out _, out var pts);
            at = pts[0];
        }
        else at = (bodyA.WorldCenter + bodyB.WorldCenter) * 0.5f;
        var va = bodyA.GetLinearVelocityFromWorldPoint(ref at).ToNumerics();
        var vb = bodyB.GetLinearVelocityFromWorldPoint(ref at).ToNumerics();
        return c.FixtureA.Tag == first ? vb - va : va - vb;
    }

    // ---- after the step: callbacks

    private enum Phase { Enter, Stay, Exit }

    internal void Dispatch()
    {
        if (active.Count == 0) return;
        snapshot.Clear();
        snapshot.AddRange(active);
        foreach (var pair in snapshot)
        {
            if (owner.disposed) return;
            bool touching = pair.contacts.Count > 0;
            Phase phase;
            if (touching && !pair.reported) { pair.reported = true; phase = Phase.Enter; }
            else if (touching) phase = Phase.Stay;
            else if (pair.reported) phase = Phase.Exit;
            else { Release(pair); continue; }

            if (pair.a.isTrigger || pair.b.isTrigger) SendTrigger(pair, phase);
            else SendCollision(pair, phase);

            if (phase == Phase.Exit && pair.contacts.Count == 0) Release(pair);
            else if (phase == Phase.Exit) pair.reported = false;
        }
        snapshot.Clear();
    }

    private void Release(ContactPair pair)
    {
        byKey.Remove(pair.key);
        active.Remove(pair);
        pair.Reset(null, null, 0);
        pool.Push(pair);
    }

    // Each side hears of the other: a trigger names the other collider.
    private void SendTrigger(ContactPair pair, Phase phase) => SendToBothSides(pair, pair.b, pair.a, phase, TriggerMessage);

    private static readonly Action<Behaviour, Collider2D, Phase> TriggerMessage = static (b, other, phase) =>
    {
        if (phase == Phase.Enter) b.RunOnTriggerEnter2D(other);
        else if (phase == Phase.Stay) b.RunOnTriggerStay2D(other);
        else b.RunOnTriggerExit2D(other);
    };

    /// <summary>Sends to each side's collider object and, where its body sits on another object, to that one too.</summary>
    private void SendToBothSides<T>(ContactPair pair, T toA, T toB, Phase phase, Action<Behaviour, T, Phase> message)
    {
        SendTo(pair.a.gameObject, toA, phase, message);
        if (pair.bodyObjectA is GameObject ga && ga != pair.a.gameObject) SendTo(ga, toA, phase, message);
        SendTo(pair.b.gameObject, toB, phase, message);
        if (pair.bodyObjectB is GameObject gb && gb != pair.b.gameObject) SendTo(gb, toB, phase, message);
    }

    /// <summary>Hands the message to every live behaviour of an active object; one that throws is reported and the rest still hear it.</summary>
    private void SendTo<T>(GameObject go, T argument, Phase phase, Action<Behaviour, T, Phase> message)
    {
        if (go.isDestroyed || !go.activeInHierarchy) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.isDestroyed) continue;
            try { message(b, argument, phase); }
            catch (Exception e) { ctx.ReportException(e, b); }
        }
    }

    private void SendCollision(ContactPair pair, Phase phase)
    {
        Fill(pair, pair.forA, pair.a, pair.b, phase);
        Fill(pair, pair.forB, pair.b, pair.a, phase);
        SendToBothSides(pair, pair.forA, pair.forB, phase, CollisionMessage);
    }

    private static readonly Action<Behaviour, Collision2D, Phase> CollisionMessage = static (b, collision, phase) =>
    {
        if (phase == Phase.Enter) b.RunOnCollisionEnter2D(collision);
        else if (phase == Phase.Stay) b.RunOnCollisionStay2D(collision);
        else b.RunOnCollisionExit2D(collision);
    };

    /// <summary>Fills the view of one side: <paramref name="self"/> receives, <paramref name="other"/> is incoming.</summary>
    private static void Fill(ContactPair pair, Collision2D into, Collider2D self, Collider2D other, Phase phase)
    {
        into.collider = other;
        into.otherCollider = self;
        into.points.Clear();
        // enterVelocity is "b relative to a"; flip it for side b.
        var pairVelocity = self == pair.a ? pair.enterVelocity : -pair.enterVelocity;
        Vector2 current = Vector2.Zero;
        bool haveCurrent = false;
        foreach (var c in pair.contacts)
        {
            int n = c.Manifold.PointCount;
            if (n == 0) continue;
            c.GetWorldManifold(out var normal, out var pts);
            bool selfIsA = c.FixtureA.Tag == self;
            var nrm = (selfIsA ? -normal : normal).ToNumerics();
            var selfBody = selfIsA ? c.FixtureA.Body : c.FixtureB.Body;
            var otherBody = selfIsA ? c.FixtureB.Body : c.FixtureA.Body;
            for (int i = 0; i < n; i++)
            {
                var p = pts[i];
                var rel = (otherBody.GetLinearVelocityFromWorldPoint(ref p) - selfBody.GetLinearVelocityFromWorldPoint(ref p)).ToNumerics();
                if (!haveCurrent) { current = rel; haveCurrent = true; }
                var mp = c.Manifold.Points[i];
                into.points.Add(new ContactPoint2D
                {
                    point = p.ToNumerics(),
                    normal = nrm,
                    relativeVelocity = rel,
                    normalImpulse = mp.NormalImpulse,
                    tangentImpulse = mp.TangentImpulse,
                    collider = other,
                    otherCollider = self,
                });
            }
        }
        into.relativeVelocity = phase == Phase.Enter || !haveCurrent ? pairVelocity : current;
    }

    internal void Clear()
    {
        byKey.Clear();
        active.Clear();
        snapshot.Clear();
    }
}

/// <summary>Two colliders with touching contacts between them, and the reusable callback views of both sides.</summary>
internal sealed class ContactPair
{
    internal Collider2D a = null!, b = null!;
    internal long key;
    internal readonly List<Contact> contacts = new(2);
    internal bool reported;
    internal Vector2 enterVelocity;
    internal GameObject? bodyObjectA, bodyObjectB;
    internal readonly Collision2D forA = new(), forB = new();

    internal void Reset(Collider2D? first, Collider2D? second, long pairKey)
    {
        a = first!;
        b = second!;
        key = pairKey;
        contacts.Clear();
        reported = false;
        enterVelocity = Vector2.Zero;
        bodyObjectA = first?.attachedRigidbody?.gameObject;
        bodyObjectB = second?.attachedRigidbody?.gameObject;
    }
}
