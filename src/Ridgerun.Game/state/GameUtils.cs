using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>Track draw, rating prompt, map colours, respawn choice and sprite lookups.</summary>
public static class GameUtils
{
    /// <summary>The track number of the next race on <paramref name="mapId"/>; two USA races in a row never repeat a track.</summary>
    public static int generateRandomMapTrack(string mapId) => generateRandomMapTrack(mapId, new Random());

    internal static int generateRandomMapTrack(string mapId, Random random)
    {
        switch (mapId)
        {
            case "USA":
                int index;
                do index = random.Next(Constants.USA_TRAKCS.Count);
                while (index == Constants.lastPlayerMapIndex);
                Constants.lastPlayerMapIndex = index;
                return Constants.USA_TRAKCS[index];
            case "JP": return Pick(Constants.JP_TRAKCS, random);
            case "FR": return Pick(Constants.FR_TRAKCS, random);
            case "UK": return Pick(Constants.UK_TRAKCS, random);
            default: return 1;
        }
    }

    private static int Pick(IReadOnlyList<int> tracks, Random random) => tracks[random.Next(tracks.Count)];

    /// <summary>One chance in four after a good race, never once the player has rated.</summary>
    public static bool isNeedShowRatingDialog() => isNeedShowRatingDialog(new Random());

    internal static bool isNeedShowRatingDialog(Random random)
    {
        int n = random.Next(4);
        Debug.Log("SAYI : " + n);
        return n == 3 && !SharedPref.getInstance().isRatedBefore();
    }

    public static Color getBottomColor(string mapId) => (mapId switch
    {
        "JP" => Constants.JP_COLOR,
        "FR" => Constants.FR_COLOR,
        "UK" => Constants.UK_COLOR,
        _ => Constants.USA_COLOR,
    }).ToColor();

    /// <summary>
    /// The respawn point for a car at <paramref name="car"/>: the nearest object strictly behind it
    /// (smaller x; the earlier one on equal distance), else the first object. None for an empty list.
    /// </summary>
    public static Transform? findClosestInList(IReadOnlyList<GameObject> objects, Vector3 car)
    {
        if (objects.Count == 0) return null;
        var answer = objects[0].transform;
        float best = float.PositiveInfinity;
        foreach (var o in objects)
        {
            var p = o.transform.position;
            if (p.X >= car.X) continue;
            float d = Vector3.DistanceSquared(p, car);
            if (d < best)
            {
                best = d;
                answer = o.transform;
            }
        }
        return answer;
    }

    // ---- sprite lookups by resource path

    public static Sprite? getCarMenuSprite(string spriteName)
    {
        var wanted = ("menu_" + spriteName).ToUpperInvariant();
        return Resources.LoadAll<Sprite>("Sprites/Cars/menu_car").FirstOrDefault(s => s.name.ToUpperInvariant() == wanted);
    }

    public static Sprite? getMapSprite(string spriteName) => Resources.Load<Sprite>("Sprites/UI/Maps/map_" + spriteName);

    public static Sprite? getMapHome(string spriteName) => Resources.Load<Sprite>("Sprites/UI/Maps/home_" + spriteName);

    public static Sprite? getFlagSprite(string spritename)
    {
        var wanted = spritename.ToLowerInvariant();
        return Resources.LoadAll<Sprite>("Sprites/UI/Flags/c_flags").FirstOrDefault(s => s.name.ToLowerInvariant() == wanted);
    }

    public static Sprite? getUpArrow() => Resources.Load<Sprite>("Sprites/UI/MainMenu/up_arrow");

    public static Sprite? getDownArrow() => Resources.Load<Sprite>("Sprites/UI/MainMenu/down_arrow");

    public static Sprite? getSoundImage(int soundStatus) =>
        Resources.Load<Sprite>("Sprites/UI/Popup/" + (soundStatus != 0 ? "btn_sound_on" : "btn_sound_off"));

    public static Sprite? getStarSprite(int status) =>
        Resources.Load<Sprite>("Sprites/UI/Popup/" + (status == 1 ? "yildiz_dolu" : "yildiz_bos"));

    public static Sprite? getSprite(string spriteName) => Resources.Load<Sprite>(spriteName);
}
