namespace Ridgerun.Game;

/// <summary>
/// The race's random draws (the hold-back loop length, whether a ghost may be held back), one
/// generator per running engine so a seeded race draws the same numbers every time.
/// </summary>
internal static class RaceRandom
{
    private static readonly PerEngine<Random> generator = new();

    public static Random current => generator.Value ??= new Random();

    /// <summary>Restarts the draws of this engine from a seed (tests, headless races).</summary>
    public static void Seed(int seed) => generator.Value = new Random(seed);

    /// <summary>An integer from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static int Range(int min, int max) => current.Next(min, max + 1);
}
