/*
 * Tests the static game helpers: random track choice, the rating prompt, map colours, the respawn
 * point and sprite lookup. Random choices are made repeatable by passing in a seeded or scripted
 * generator. The last USA track index is static state shared between calls, so tests that depend
 * on it set it first. Sprite tests register small named textures as resources and recognise the
 * result by its name.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests;

public class GameUtilsTests : IDisposable
{
    private readonly GameTestHost game = new();

    public void Dispose() => game.Dispose();

    /// <summary>A generator that answers a fixed sequence.</summary>
    private sealed class Scripted(params int[] values) : Random
    {
        private int i;
        /// <summary>
        /// Answers the values in order and starts over at the end, so Scripted(2, 2, 4) gives 2, 2,
        /// 4, 2 and so on. The limit is ignored, so a test must choose values that fit the list
        /// being drawn from.
        /// </summary>
        public override int Next(int maxValue) => values[i++ % values.Length];
    }

    [Fact]
    public void Usa_draws_never_repeat_a_track_twice_in_a_row()
    {
        // -1 matches no index, so the first draw is free to pick any track.
        Constants.lastPlayerMapIndex = -1;
        var random = new Random(3);
        int previous = -1;
        var seen = new HashSet<int>();
        for (int i = 0; i < 300; i++)
        {
            int track = GameUtils.generateRandomMapTrack("USA", random);
            Assert.Contains(track, Constants.USA_TRAKCS);
            Assert.NotEqual(previous, track);
            // The stored value is the position in the track list, not the track number, and the
            // next draw is compared with that position.
            Assert.Equal(track, Constants.USA_TRAKCS[Constants.lastPlayerMapIndex]);
            previous = track;
            seen.Add(track);
        }
        // 300 draws with a fixed seed must reach every track, which shows that the rule against
        // repeats does not shut any of them out.
        Assert.Equal(Constants.USA_TRAKCS.Count, seen.Count);
    }

    [Fact]
    public void A_usa_draw_equal_to_the_last_index_is_drawn_again()
    {
        Constants.lastPlayerMapIndex = 2;
        // The last index is 2, so the two scripted 2s are rejected and 4 is accepted. It then
        // becomes the new last index.
        Assert.Equal(Constants.USA_TRAKCS[4], GameUtils.generateRandomMapTrack("USA", new Scripted(2, 2, 4)));
        Assert.Equal(4, Constants.lastPlayerMapIndex);
    }

    [Theory]
    [InlineData("JP", 3, 4)]
    [InlineData("UK", 2, 3)]
    [InlineData("FR", 0, 1)]
    public void Other_maps_pick_from_their_list_and_leave_the_usa_index(string map, int drawn, int track)
    {
        // An arbitrary index that must survive, since only USA draws may change it. A draw on
        // another map that overwrote it would upset the repeat check of the next USA draw.
        Constants.lastPlayerMapIndex = 5;
        Assert.Equal(track, GameUtils.generateRandomMapTrack(map, new Scripted(drawn)));
        Assert.Equal(5, Constants.lastPlayerMapIndex);
    }

    /// <summary>
    /// Map codes are case-sensitive: "usa" is treated as unknown and gets track 1, as France does.
    /// </summary>
    [Theory]
    [InlineData("FR")]
    [InlineData("XX")]
    [InlineData("usa")]
    [InlineData("")]
    public void France_and_unknown_maps_always_give_track_1(string map)
    {
        for (int i = 0; i < 20; i++) Assert.Equal(1, GameUtils.generateRandomMapTrack(map));
    }

    /// <summary>
    /// Only a drawn 3 asks for a rating, and a stored rating suppresses even that. The drawn number
    /// is written to the log in every case.
    /// </summary>
    [Theory]
    [InlineData(3, false, true)]
    [InlineData(3, true, false)]
    [InlineData(2, false, false)]
    [InlineData(0, false, false)]
    public void The_rating_prompt_is_due_on_a_3_unless_rated(int drawn, bool rated, bool due)
    {
        game.pref.setIsRatedBefore(rated);
        Assert.Equal(due, GameUtils.isNeedShowRatingDialog(new Scripted(drawn)));
        Assert.Contains("SAYI : " + drawn, game.host.log.Messages);
    }

    /// <summary>
    /// The expected channels are bytes divided by 255. An unknown map gets the same colour as the
    /// USA.
    /// </summary>
    [Theory]
    [InlineData("USA", 0x2F, 0x4F, 0x4F)]
    [InlineData("JP", 0x70, 0x00, 0x00)]
    [InlineData("FR", 0x53, 0x47, 0x41)]
    [InlineData("UK", 0x8C, 0x62, 0x39)]
    [InlineData("XX", 0x2F, 0x4F, 0x4F)]
    public void Map_colours(string map, int r, int g, int b) =>
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, 1f), GameUtils.getBottomColor(map));

    /// <summary>
    /// Takes x and y values in pairs and names the points by their order, so 0, 0, 4, 0 gives p0 at
    /// x 0 and p1 at x 4.
    /// </summary>
    private static List<GameObject> Points(params float[] xy)
    {
        var list = new List<GameObject>();
        for (int i = 0; i < xy.Length; i += 2)
        {
            var go = new GameObject("p" + i / 2);
            go.transform.position = new Vector3(xy[i], xy[i + 1], 0);
            list.Add(go);
        }
        return list;
    }

    /// <summary>
    /// Only points with a smaller x than the car compete. From x 8 the point at 8 is left out, so
    /// p1 at 4 wins; from x -5 nothing qualifies and the first point is returned, so the car still
    /// has somewhere to go.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, "p2")]   // nearest behind (x 8)
    [InlineData(8f, 0f, "p1")]    // x 8 is not strictly behind
    [InlineData(-5f, 0f, "p0")]   // nothing behind: the first
    [InlineData(100f, 50f, "p3")] // nearest in space, not in x
    public void The_respawn_point_is_the_nearest_one_behind_the_car(float carX, float carY, string expected)
    {
        var points = Points(0, 0, 4, 0, 8, 0, 60, 40);
        Assert.Equal(expected, GameUtils.findClosestInList(points, new Vector3(carX, carY, 0))!.gameObject.name);
    }

    [Fact]
    public void On_equal_distance_the_earlier_point_wins()
    {
        // From (9, 0) both p1 and p2 are exactly 5 away, by 4 in x and 3 in y, while p0 is 9 away.
        // A later point has to be strictly nearer to replace an earlier one.
        var points = Points(0, 0, 5, 3, 5, -3);
        Assert.Equal("p1", GameUtils.findClosestInList(points, new Vector3(9, 0, 0))!.gameObject.name);
    }

    /// <summary>
    /// An empty list gives null rather than an exception, so callers have to check the result.
    /// </summary>
    [Fact]
    public void No_points_give_no_respawn_point() =>
        Assert.Null(GameUtils.findClosestInList([], Vector3.Zero));

    private static Sprite Named(string name) => new(new Texture2D(1, 1), name: name);

    [Fact]
    public void Car_pictures_and_flags_are_found_by_name_ignoring_case()
    {
        // The lookup adds "menu_" to the car's name and ignores case. Two pictures match "car_3"
        // here, and the first in the sheet is the one returned.
        Resources.RegisterAsset("Sprites/Cars/menu_car", () => new[] { Named("menu_car_1"), Named("MENU_Car_3"), Named("menu_car_3") });
        Resources.RegisterAsset("Sprites/UI/Flags/c_flags", () => new[] { Named("tr"), Named("JP") });

        Assert.Equal("MENU_Car_3", GameUtils.getCarMenuSprite("car_3")?.name);
        Assert.Null(GameUtils.getCarMenuSprite("car_9"));
        Assert.Equal("JP", GameUtils.getFlagSprite("jp")?.name);
        Assert.Equal("tr", GameUtils.getFlagSprite("TR")?.name);
        Assert.Null(GameUtils.getFlagSprite("none"));
    }

    /// <summary>
    /// Only 0 selects the off picture; any other status tested, such as 2, shows sound as on. The
    /// star picture works the other way round, with just 1 counting as full.
    /// </summary>
    [Theory]
    [InlineData(1, "Sprites/UI/Popup/btn_sound_on")]
    [InlineData(2, "Sprites/UI/Popup/btn_sound_on")]
    [InlineData(0, "Sprites/UI/Popup/btn_sound_off")]
    public void The_sound_button_picture_follows_the_status(int status, string path)
    {
        RegisterPopupSprites();
        Assert.Equal(path, GameUtils.getSoundImage(status)?.name);
    }

    [Theory]
    [InlineData(1, "Sprites/UI/Popup/yildiz_dolu")]
    [InlineData(0, "Sprites/UI/Popup/yildiz_bos")]
    [InlineData(2, "Sprites/UI/Popup/yildiz_bos")]
    public void The_star_picture_is_full_only_for_1(int status, string path)
    {
        RegisterPopupSprites();
        Assert.Equal(path, GameUtils.getStarSprite(status)?.name);
    }

    [Fact]
    public void Single_pictures_come_from_their_paths()
    {
        // Each sprite is named after its own path, so a matching name proves which path the helper
        // loaded. No map picture is registered for "FR", which is why that lookup returns null.
        foreach (var p in new[] { "Sprites/UI/Maps/map_JP", "Sprites/UI/Maps/home_UK", "Sprites/UI/MainMenu/up_arrow", "Sprites/UI/MainMenu/down_arrow", "Sprites/UI/Garage/buy" })
            Resources.RegisterAsset(p, () => Named(p));
        Assert.Equal("Sprites/UI/Maps/map_JP", GameUtils.getMapSprite("JP")?.name);
        Assert.Equal("Sprites/UI/Maps/home_UK", GameUtils.getMapHome("UK")?.name);
        Assert.Equal("Sprites/UI/MainMenu/up_arrow", GameUtils.getUpArrow()?.name);
        Assert.Equal("Sprites/UI/MainMenu/down_arrow", GameUtils.getDownArrow()?.name);
        Assert.Equal("Sprites/UI/Garage/buy", GameUtils.getSprite("Sprites/UI/Garage/buy")?.name);
        Assert.Null(GameUtils.getMapSprite("FR"));
    }

    private static void RegisterPopupSprites()
    {
        foreach (var n in new[] { "btn_sound_on", "btn_sound_off", "yildiz_dolu", "yildiz_bos" })
            Resources.RegisterAsset("Sprites/UI/Popup/" + n, () => Named("Sprites/UI/Popup/" + n));
    }
}
