using Ridgerun.Engine;

namespace Ridgerun.Engine.Tests;

public sealed class YoungGenerationBudgetTests
{
    /// <summary>
    /// Frames as "allocated MB" or "allocated MB, collected" (the runtime collected on its own
    /// before that frame); the frames after which the budget of 4 MB collected, by index.
    /// </summary>
    [Theory]
    [InlineData("1 2 3 3.9", "")]
    [InlineData("1 2 4 5 7 8 9", "2 5")]               // 4 MB since start, then 4 MB since that collection
    [InlineData("3 3.5,c 6 7.4 8", "4")]               // the runtime's own collection at 3.5 MB starts the count again
    [InlineData("20", "0")]                            // a burst inside one frame: one collection, not five
    [InlineData("20 21 22 23,c 26.9 27", "0 5")]
    public void Collects_once_the_budget_is_spent_since_the_last_collection_of_any_kind(string frames, string expected)
    {
        long allocated = 0;
        int runtimeCollections = 0, ours = 0;
        var collectedAfter = new List<int>();
        var budget = new YoungGenerationBudget(4L << 20, () => allocated, () => runtimeCollections + ours, () => ours++);
        var steps = frames.Split(' ');
        for (int i = 0; i < steps.Length; i++)
        {
            var parts = steps[i].Split(',');
            allocated = (long)(double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture) * (1 << 20));
            if (parts.Length > 1) runtimeCollections++;
            int before = ours;
            budget.Check();
            if (ours > before) collectedAfter.Add(i);
        }
        Assert.Equal(expected, string.Join(' ', collectedAfter));
        Assert.Equal(collectedAfter.Count, budget.collections);
    }
}
