using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Ridgerun.Engine;

/// <summary>
/// Aether's dynamic-tree broad phase, with the candidate pairs the contact manager would refuse
/// anyway left out before they are stored and sorted: two fixtures of one body (a car's chassis
/// pieces), two layers that ignore each other (cars racing through each other), and two bodies
/// neither of which is dynamic. The pairs that remain reach the contact manager in the same
/// order as before (by second proxy, then first), so contacts are made in the same order and
/// the simulation is unchanged. Pairs are kept as one 64-bit key each, which sorts far faster
/// than Aether's comparable pair struct.
/// </summary>
internal sealed class FilteredBroadPhase : IBroadPhase
{
    private const int NullProxy = -1;

    private readonly DynamicTree<FixtureProxy> tree = new();
    private readonly BroadPhaseQueryCallback queryCallback;
    private int[] moveBuffer = new int[16];
    private int moveCount;
    private ulong[] pairBuffer = new ulong[16];
    private int pairCount;
    private int proxyCount;
    private int queryProxyId;
    private Fixture? queryFixture;

    internal FilteredBroadPhase() => queryCallback = QueryCallback;

    public int ProxyCount => proxyCount;

    public int AddProxy(ref AABB aabb)
    {
        int id = tree.AddProxy(ref aabb);
        proxyCount++;
        BufferMove(id);
        return id;
    }

    public void RemoveProxy(int proxyId)
    {
        for (int i = 0; i < moveCount; i++)
            if (moveBuffer[i] == proxyId) moveBuffer[i] = NullProxy;
        proxyCount--;
        tree.RemoveProxy(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, AVec displacement)
    {
        if (tree.MoveProxy(proxyId, ref aabb, displacement)) BufferMove(proxyId);
    }

    public void TouchProxy(int proxyId) => BufferMove(proxyId);

    private void BufferMove(int proxyId)
    {
        if (moveCount == moveBuffer.Length) Array.Resize(ref moveBuffer, moveBuffer.Length * 2);
        moveBuffer[moveCount++] = proxyId;
    }

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        pairCount = 0;
        for (int j = 0; j < moveCount; j++)
        {
            queryProxyId = moveBuffer[j];
            if (queryProxyId == NullProxy) continue;
            queryFixture = tree.GetUserData(queryProxyId).Fixture;
            var fat = tree.GetFatAABB(queryProxyId);
            tree.Query(queryCallback, ref fat);
        }
        moveCount = 0;
        queryFixture = null;

        // Sorted by (second id, first id), as Aether orders its pairs; duplicates become neighbours.
        Array.Sort(pairBuffer, 0, pairCount);
        int i = 0;
        while (i < pairCount)
        {
            ulong key = pairBuffer[i];
            callback((int)(uint)key, (int)(key >> 32));
            i++;
            while (i < pairCount && pairBuffer[i] == key) i++;
        }
    }

    private bool QueryCallback(int proxyId)
    {
        if (proxyId == queryProxyId) return true;
        var other = tree.GetUserData(proxyId).Fixture;
        if (other is not null && queryFixture is not null && Refused(queryFixture, other)) return true;
        if (pairCount == pairBuffer.Length) Array.Resize(ref pairBuffer, pairBuffer.Length * 2);
        uint a = (uint)Math.Min(proxyId, queryProxyId);
        uint b = (uint)Math.Max(proxyId, queryProxyId);
        pairBuffer[pairCount++] = ((ulong)b << 32) | a;
        return true;
    }

    /// <summary>Only what the contact manager's own checks would refuse, so no contact is lost.</summary>
    private static bool Refused(Fixture a, Fixture b)
    {
        var ba = a.Body;
        var bb = b.Body;
        if (ba == bb) return true;
        if (ba is not null && bb is not null && ba.BodyType != BodyType.Dynamic && bb.BodyType != BodyType.Dynamic) return true;
        if (a.CollisionGroup != 0 && a.CollisionGroup == b.CollisionGroup) return a.CollisionGroup <= 0;
        return (a.CollidesWith & b.CollisionCategories) == 0 || (b.CollidesWith & a.CollisionCategories) == 0;
    }

    public bool TestOverlap(int proxyIdA, int proxyIdB) => tree.TestFatAABBOverlap(proxyIdA, proxyIdB);

    public void SetProxy(int proxyId, ref FixtureProxy proxy) => tree.SetUserData(proxyId, proxy);

    public FixtureProxy GetProxy(int proxyId) => tree.GetUserData(proxyId);

    public void GetFatAABB(int proxyId, out AABB aabb) => tree.GetFatAABB(proxyId, out aabb);

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => tree.Query(callback, ref aabb);

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => tree.RayCast(callback, ref input);

    public void ShiftOrigin(AVec newOrigin) => tree.ShiftOrigin(newOrigin);
}
