/*
 * Holds the fixed looks of the garage's cars as plain data in chassis units, ready for drawing and
 * for building the chassis collider. One silhouette serves both uses, so a change to its points
 * alters how a car collides as well as how it appears. Callers pick a car through the table or by
 * its number, then read its derived name and outline. Both are worked out again on each read, so
 * code that needs the outline repeatedly should keep the result. The arrays inside a look are
 * shared by everyone who holds it and must be treated as read-only.
 */
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>What sets one car apart in the picture.</summary>
internal enum CarStyle { Buggy, Pickup, RallyHatch, Jeep, Muscle, Monster, Van, Formula, TukTuk, Roadster }

/// <summary>
/// One car's look, in the chassis' local units (y up, origin at the chassis centre, facing +x):
/// the silhouette that is both drawn and used as the chassis collider, the window, the driver's
/// helmet, and where the wheels go.
/// </summary>
internal sealed record CarLook(
    int id,
    CarStyle style,
    Color body,
    Color accent,
    Color rim,
    Vector2[] silhouette,
    Vector2[] window,
    Vector2 helmet,
    float wheelRadius,
    Vector2 rearWheel,
    Vector2 frontWheel,
    float roundness = 0.06f)
{
    /// <summary>
    /// Built from the number alone, so id 3 gives "car_3"; two looks with the same id would share a
    /// name.
    /// </summary>
    public string name => "car_" + id;

    /// <summary>The silhouette with its corners rounded: the chassis collider outline, matching the picture.</summary>
    public Vector2[] outline => Outlines.RoundCorners(silhouette, roundness, roundness > 0.1f ? 5 : 3);
}

/// <summary>The ten cars of the garage.</summary>
internal static class CarLooks
{
    /// <summary>
    /// Pairs up a flat list of numbers as x, y, x, y, so that the table below stays compact. The
    /// count is halved with integer division: eight numbers give four points, and a stray ninth
    /// would be dropped silently instead of failing.
    /// </summary>
    private static Vector2[] P(params float[] xy) => Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();

    /// <summary>
    /// Entries must stay in id order without gaps, because ById turns an id straight into an index.
    /// Each silhouette starts at the rear of the underside, runs forward along the bottom and comes
    /// back over the roof, which is counter-clockwise with y up; keep that direction when adding
    /// points. The last number is the corner roundness and may be left out: the default 0.06 makes
    /// outline pass 3 to RoundCorners, while the 0.16 and 0.12 of the last two cars exceed 0.1 and
    /// make it pass 5.
    /// </summary>
    public static readonly CarLook[] All =
    [
        new(1, CarStyle.Buggy, Palette.Hex("#FF8A1F"), Palette.Hex("#2B2B2B"), Palette.Hex("#FFD23F"),
            P(-1.05f, -0.26f, 0.95f, -0.26f, 1.1f, -0.1f, 0.92f, 0.04f, 0.38f, 0.07f, 0.16f, 0.42f, -0.46f, 0.42f, -0.62f, 0.12f, -0.9f, 0.1f, -1.08f, 0.0f),
            P(0.1f, 0.36f, 0.2f, 0.36f, 0.33f, 0.1f, 0.16f, 0.1f),
            new(-0.12f, 0.2f), 0.42f, new(-0.7f, -0.3f), new(0.74f, -0.3f)),
        new(2, CarStyle.Pickup, Palette.Hex("#D63A2F"), Palette.Hex("#F2F2F2"), Palette.Hex("#C9CED6"),
            P(-1.1f, -0.3f, 1.08f, -0.3f, 1.1f, -0.02f, 0.98f, 0.06f, 0.42f, 0.1f, 0.24f, 0.42f, -0.3f, 0.42f, -0.34f, 0.1f, -1.1f, 0.1f),
            P(-0.22f, 0.35f, 0.18f, 0.35f, 0.32f, 0.12f, -0.24f, 0.12f),
            new(-0.04f, 0.2f), 0.36f, new(-0.7f, -0.32f), new(0.7f, -0.32f)),
        new(3, CarStyle.RallyHatch, Palette.Hex("#1E6FD9"), Palette.Hex("#FFFFFF"), Palette.Hex("#F5F5F5"),
            P(-1.06f, -0.28f, 1.04f, -0.28f, 1.1f, -0.1f, 1.0f, 0.05f, 0.55f, 0.13f, 0.22f, 0.42f, -0.7f, 0.42f, -0.96f, 0.26f, -1.08f, 0.04f),
            P(-0.62f, 0.35f, 0.17f, 0.35f, 0.42f, 0.14f, -0.7f, 0.14f),
            new(-0.02f, 0.22f), 0.35f, new(-0.68f, -0.3f), new(0.68f, -0.3f)),
        new(4, CarStyle.Jeep, Palette.Hex("#6E8B2A"), Palette.Hex("#3B3B32"), Palette.Hex("#E8E2C8"),
            P(-1.04f, -0.28f, 1.0f, -0.28f, 1.06f, 0.04f, 0.96f, 0.13f, 0.36f, 0.15f, 0.27f, 0.45f, -0.98f, 0.45f, -1.04f, 0.3f),
            P(-0.5f, 0.39f, 0.2f, 0.39f, 0.27f, 0.18f, -0.5f, 0.18f),
            new(0.0f, 0.25f), 0.42f, new(-0.66f, -0.32f), new(0.68f, -0.32f)),
        new(5, CarStyle.Muscle, Palette.Hex("#F5B700"), Palette.Hex("#1C1C1C"), Palette.Hex("#D9DEE5"),
            P(-1.1f, -0.25f, 1.1f, -0.25f, 1.11f, -0.05f, 0.96f, 0.06f, 0.36f, 0.11f, 0.06f, 0.34f, -0.48f, 0.34f, -0.84f, 0.13f, -1.1f, 0.1f),
            P(-0.44f, 0.28f, 0.03f, 0.28f, 0.26f, 0.13f, -0.72f, 0.13f),
            new(-0.1f, 0.18f), 0.36f, new(-0.72f, -0.28f), new(0.72f, -0.28f)),
        new(6, CarStyle.Monster, Palette.Hex("#8142C8"), Palette.Hex("#7CFC3A"), Palette.Hex("#B0B6BF"),
            P(-1.05f, -0.1f, 1.05f, -0.1f, 1.1f, 0.1f, 0.96f, 0.19f, 0.42f, 0.21f, 0.26f, 0.45f, -0.4f, 0.45f, -0.5f, 0.21f, -1.05f, 0.21f),
            P(-0.32f, 0.39f, 0.2f, 0.39f, 0.31f, 0.23f, -0.38f, 0.23f),
            new(0.0f, 0.29f), 0.5f, new(-0.66f, -0.36f), new(0.66f, -0.36f)),
        new(7, CarStyle.Van, Palette.Hex("#19A79D"), Palette.Hex("#FFFFFF"), Palette.Hex("#D0D5DB"),
            P(-1.1f, -0.28f, 1.06f, -0.28f, 1.1f, -0.05f, 1.04f, 0.1f, 0.74f, 0.43f, -1.04f, 0.45f, -1.1f, 0.38f),
            P(0.42f, 0.37f, 0.7f, 0.37f, 0.95f, 0.12f, 0.42f, 0.12f),
            new(0.6f, 0.22f), 0.35f, new(-0.72f, -0.3f), new(0.72f, -0.3f)),
        new(8, CarStyle.Formula, Palette.Hex("#E10600"), Palette.Hex("#FFFFFF"), Palette.Hex("#2A2A2A"),
            P(-1.1f, -0.2f, 1.06f, -0.2f, 1.12f, -0.1f, 0.5f, 0.0f, 0.2f, 0.08f, 0.06f, 0.2f, -0.36f, 0.2f, -0.56f, 0.06f, -0.84f, 0.06f, -0.9f, 0.42f, -1.12f, 0.42f),
            P(0.02f, 0.32f, 0.08f, 0.32f, 0.2f, 0.1f, 0.06f, 0.1f),
            new(-0.14f, 0.24f), 0.36f, new(-0.74f, -0.2f), new(0.72f, -0.2f)),
        new(9, CarStyle.TukTuk, Palette.Hex("#2FA24F"), Palette.Hex("#FFD21F"), Palette.Hex("#E6E6E6"),
            P(-1.0f, -0.26f, 0.92f, -0.26f, 1.06f, -0.04f, 1.0f, 0.2f, 0.84f, 0.3f, 0.74f, 0.45f, -0.96f, 0.45f, -1.02f, 0.3f),
            P(-0.86f, 0.35f, 0.62f, 0.35f, 0.66f, 0.08f, -0.86f, 0.08f),
            new(0.46f, 0.2f), 0.35f, new(-0.62f, -0.28f), new(0.7f, -0.28f), 0.16f),
        new(10, CarStyle.Roadster, Palette.Hex("#5FC8B0"), Palette.Hex("#F4EBD0"), Palette.Hex("#E9EDF2"),
            P(-1.1f, -0.22f, 1.1f, -0.22f, 1.11f, -0.02f, 0.86f, 0.12f, 0.24f, 0.15f, 0.06f, 0.33f, -0.02f, 0.15f, -0.56f, 0.17f, -0.86f, 0.13f, -1.08f, 0.03f),
            P(0.02f, 0.29f, 0.07f, 0.29f, 0.2f, 0.15f, 0.02f, 0.15f),
            new(-0.22f, 0.25f), 0.36f, new(-0.72f, -0.26f), new(0.72f, -0.26f), 0.12f),
    ];

    /// <summary>
    /// Ids count from 1, so id 1 reads index 0 and id 10 reads index 9. Zero, negative and too
    /// large ids give null instead of throwing. The look is found by position, without comparing
    /// its own id.
    /// </summary>
    public static CarLook? ById(int id) => id >= 1 && id <= All.Length ? All[id - 1] : null;
}
