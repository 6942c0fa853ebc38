using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Keeps the name tags of bunched cars from being drawn over each other: after the cars have placed
/// their tags, each tag (the player's first, then from left to right) is lifted just above any tag
/// already placed that it would overlap, so a bunch reads as a stack of tags.
/// </summary>
public sealed class NameTagStack : MonoBehaviour
{
    /// <summary>Room between two stacked tags, in tag heights.</summary>
    internal const float Gap = 0.08f;

    private readonly List<NicknameAndFlagArea> tags = new(4);
    private readonly List<(Vector2 min, Vector2 max)> placed = new(4);

    public GameController? controller;

    protected override void LateUpdate()
    {
        var c = controller;
        if (c is null) return;
        tags.Clear();
        if (c.humanPlayer?.nickArea is { } mine && mine.gameObject.activeInHierarchy) tags.Add(mine);
        int rivalsFrom = tags.Count;
        foreach (var rival in c.rivalCarList)
            if (rival is not null && rival && rival.nickArea is { } tag && tag.gameObject.activeInHierarchy) tags.Add(tag);
        tags.Sort(rivalsFrom, tags.Count - rivalsFrom, ByX.Instance);
        Stack(tags, placed);
    }

    /// <summary>Lifts each tag in turn clear of the ones before it (at most one lift per tag placed before it).</summary>
    internal static void Stack(List<NicknameAndFlagArea> tags, List<(Vector2 min, Vector2 max)> placed)
    {
        placed.Clear();
        foreach (var tag in tags)
        {
            var (min, max) = tag.baseBox();
            float lift = 0f, gap = (max.Y - min.Y) * Gap;
            for (int pass = 0; pass <= placed.Count; pass++)
            {
                bool moved = false;
                foreach (var (pmin, pmax) in placed)
                {
                    if (min.X >= pmax.X || max.X <= pmin.X || min.Y + lift >= pmax.Y || max.Y + lift <= pmin.Y) continue;
                    lift = pmax.Y + gap - min.Y;
                    moved = true;
                }
                if (!moved) break;
            }
            tag.stackLift = lift;
            tag.transform.position = tag.basePosition + new Vector3(0f, lift, 0f);
            placed.Add((min + new Vector2(0f, lift), max + new Vector2(0f, lift)));
        }
    }

    private sealed class ByX : IComparer<NicknameAndFlagArea>
    {
        public static readonly ByX Instance = new();
        public int Compare(NicknameAndFlagArea? a, NicknameAndFlagArea? b) => a!.basePosition.X.CompareTo(b!.basePosition.X);
    }
}
