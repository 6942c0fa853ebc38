/*
 * Pins SharedPref, the typed facade over the preference store: the defaults of its readers, the
 * keys behind its setters, and the form in which flags, names, rivals and records are stored.
 * Tables of delegates, keyed by method name or key constant, let one theory run over many
 * accessors. Tests often pair an accessor with a raw read or write of the key, so a setter and
 * getter that agree on a wrong key are still caught. CountKeysHolding adds a check that a text
 * landed under one key only. Each test has its own store through temp.
 */
using System.Text.Json;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests;

public class SharedPrefTests : IDisposable
{
    private readonly TempPrefStore temp = new();
    /// <summary>
    /// Read through temp each time, because Reopen replaces the facade and a kept reference would
    /// still wrap the closed store.
    /// </summary>
    private SharedPref pref => temp.pref;

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Keys are the exact method names, since the reflection test compares them with the names
    /// found on SharedPref. Results are boxed as object so that text, numbers, flags and records
    /// fit one table; getPendingUpload returns a tuple, so only its pool is taken.
    /// </summary>
    private static readonly Dictionary<string, Func<SharedPref, object?>> Getters = new()
    {
        ["getUserid"] = p => p.getUserid(),
        ["getUsername"] = p => p.getUsername(),
        ["getCountryCode"] = p => p.getCountryCode(),
        ["getTournamentId"] = p => p.getTournamentId(),
        ["getDateDiff"] = p => p.getDateDiff(),
        ["getCurrentUserPoint"] = p => p.getCurrentUserPoint(),
        ["getNextAchieveDate"] = p => p.getNextAchieveDate(),
        ["getCurrentUserDiamond"] = p => p.getCurrentUserDiamond(),
        ["getCurrentUserAdsDiamond"] = p => p.getCurrentUserAdsDiamond(),
        ["getCurrentCar"] = p => p.getCurrentCar(),
        ["getCurrentMap"] = p => p.getCurrentMap(),
        ["getCurrentUser"] = p => p.getCurrentUser(),
        ["getCurrentTournament"] = p => p.getCurrentTournament(),
        ["getToken"] = p => p.getToken(),
        ["getTrackId"] = p => p.getTrackId(),
        ["isRatedBefore"] = p => p.isRatedBefore(),
        ["isAuthBefore"] = p => p.isAuthBefore(),
        ["getRival1"] = p => p.getRival1(),
        ["getRival2"] = p => p.getRival2(),
        ["getRival3"] = p => p.getRival3(),
        ["getR1"] = p => p.getR1(),
        ["getR2"] = p => p.getR2(),
        ["getR3"] = p => p.getR3(),
        ["getSoundStatus"] = p => p.getSoundStatus(),
        ["getCurrentConfig"] = p => p.getCurrentConfig(),
        ["getRaceSettings"] = p => p.getRaceSettings(),
        ["getOurGame"] = p => p.getOurGame(),
        ["getLastKnownRank"] = p => p.getLastKnownRank(),
        ["getArrowDirection"] = p => p.getArrowDirection(),
        ["getTournamentWasCompleteDialogShown"] = p => p.getTournamentWasCompleteDialogShown(),
        ["getFCMToken"] = p => p.getFCMToken(),
        ["getWinRatio"] = p => p.getWinRatio(),
        ["getWinFirstPlayCount"] = p => p.getWinFirstPlayCount(),
        ["getNeedSendPlayData"] = p => p.getNeedSendPlayData(),
        ["getPrivacyChecked"] = p => p.getPrivacyChecked(),
        ["getPendingUpload"] = p => p.getPendingUpload().pool,
    };

    /// <summary>
    /// Numbers keep the getter's type, which is why getDateDiff expects 0L. Not all defaults are
    /// empty: the map is USA, the track 1, the last known rank 100, and getNeedSendPlayData is
    /// true.
    /// </summary>
    [Theory]
    [InlineData("getUserid", "")]
    [InlineData("getUsername", "")]
    [InlineData("getCountryCode", "")]
    [InlineData("getTournamentId", "")]
    [InlineData("getDateDiff", 0L)]
    [InlineData("getCurrentUserPoint", 0)]
    [InlineData("getNextAchieveDate", "")]
    [InlineData("getCurrentUserDiamond", 0)]
    [InlineData("getCurrentUserAdsDiamond", 0)]
    [InlineData("getCurrentCar", null)]
    [InlineData("getCurrentMap", "USA")]
    [InlineData("getCurrentUser", null)]
    [InlineData("getCurrentTournament", null)]
    [InlineData("getToken", "")]
    [InlineData("getTrackId", 1)]
    [InlineData("isRatedBefore", false)]
    [InlineData("isAuthBefore", 0)]
    [InlineData("getRival1", "")]
    [InlineData("getRival2", "")]
    [InlineData("getRival3", "")]
    [InlineData("getR1", "GamerHere|ar")]
    [InlineData("getR2", "Guest1912|usa")]
    [InlineData("getR3", "Guest1111|tr")]
    [InlineData("getSoundStatus", 1)]
    [InlineData("getCurrentConfig", null)]
    [InlineData("getRaceSettings", null)]
    [InlineData("getOurGame", "")]
    [InlineData("getLastKnownRank", 100)]
    [InlineData("getArrowDirection", 0)]
    [InlineData("getTournamentWasCompleteDialogShown", false)]
    [InlineData("getFCMToken", "")]
    [InlineData("getWinRatio", 50)]
    [InlineData("getWinFirstPlayCount", 20)]
    [InlineData("getNeedSendPlayData", true)]
    [InlineData("getPrivacyChecked", 0)]
    [InlineData("getPendingUpload", null)]
    public void A_fresh_store_reads_the_default(string getter, object? expected)
    {
        Assert.Equal(expected, Getters[getter](pref));
    }

    /// <summary>
    /// A public reader added to SharedPref fails this test until Getters has an entry for it; give
    /// it a row in the theory above as well.
    /// </summary>
    [Fact]
    public void Every_reader_of_the_facade_has_a_default_row()
    {
        // Keeps public methods declared on SharedPref itself that take nothing, return something
        // and start with get or is. getInstance is left out because it returns the facade, not a
        // preference.
        var readers = typeof(SharedPref).GetMethods()
            .Where(m => m.DeclaringType == typeof(SharedPref) && m.GetParameters().Length == 0 && m.ReturnType != typeof(void)
                        && (m.Name.StartsWith("get") || m.Name.StartsWith("is")) && m.Name != "getInstance")
            .Select(m => m.Name).Order();
        Assert.Equal(readers, Getters.Keys.Order());
    }

    // Text family: the setter writes the named key, the getter reads it back.
    [Theory]
    [InlineData(SharedPref.USER_ID)]
    [InlineData(SharedPref.NICK_NAME)]
    [InlineData(SharedPref.COUNTRY_CODE)]
    [InlineData(SharedPref.CURRENT_TOURNAMENT_ID)]
    [InlineData(SharedPref.NEXT_ACHIEVE_DATE)]
    [InlineData(SharedPref.CURRENT_MAP)]
    [InlineData(SharedPref.TOKEN)]
    [InlineData(SharedPref.RIVAL_1)]
    [InlineData(SharedPref.RIVAL_2)]
    [InlineData(SharedPref.RIVAL_3)]
    [InlineData(SharedPref.OUR_GAME)]
    [InlineData(SharedPref.FCM_TOKEN)]
    public void Text_accessors_write_and_read_their_own_key(string key)
    {
        var (set, get) = TextAccessors[key];
        set(pref, "value of " + key);
        // The raw read shows that the value sits under the named key; a missing key would give the
        // question mark.
        Assert.Equal("value of " + key, pref.readString(key, "?"));
        Assert.Equal("value of " + key, get(pref));
        // The count includes the named key, so a setter that also wrote a neighbour's key would
        // give 2.
        Assert.Equal(1, CountKeysHolding("value of " + key));
    }

    /// <summary>
    /// Setter and getter for each text key. The theory passes the key and looks the pair up here,
    /// because attribute arguments cannot be delegates.
    /// </summary>
    private static readonly Dictionary<string, (Action<SharedPref, string>, Func<SharedPref, string>)> TextAccessors = new()
    {
        [SharedPref.USER_ID] = ((p, v) => p.setUserid(v), p => p.getUserid()),
        [SharedPref.NICK_NAME] = ((p, v) => p.setUsername(v), p => p.getUsername()),
        [SharedPref.COUNTRY_CODE] = ((p, v) => p.setCountryCode(v), p => p.getCountryCode()),
        [SharedPref.CURRENT_TOURNAMENT_ID] = ((p, v) => p.setTournamentId(v), p => p.getTournamentId()),
        [SharedPref.NEXT_ACHIEVE_DATE] = ((p, v) => p.setNextAchieveDate(v), p => p.getNextAchieveDate()),
        [SharedPref.CURRENT_MAP] = ((p, v) => p.setCurrentMap(v), p => p.getCurrentMap()),
        [SharedPref.TOKEN] = ((p, v) => p.setToken(v), p => p.getToken()),
        [SharedPref.RIVAL_1] = ((p, v) => p.setRival1(v), p => p.getRival1()),
        [SharedPref.RIVAL_2] = ((p, v) => p.setRival2(v), p => p.getRival2()),
        [SharedPref.RIVAL_3] = ((p, v) => p.setRival3(v), p => p.getRival3()),
        [SharedPref.OUR_GAME] = ((p, v) => p.setOurGame(v), p => p.getOurGame()),
        [SharedPref.FCM_TOKEN] = ((p, v) => p.setFCMToken(v), p => p.getFCMToken()),
    };

    [Theory]
    [InlineData(SharedPref.CURRENT_USER_POINT)]
    [InlineData(SharedPref.CURRENT_USER_DIAMOND)]
    [InlineData(SharedPref.CURRENT_USER_ADS_DIAMOND)]
    [InlineData(SharedPref.TRACK_ID)]
    [InlineData(SharedPref.IS_AUTH)]
    [InlineData(SharedPref.SOUND_STATUS)]
    [InlineData(SharedPref.LAST_KNOWN_RANK)]
    [InlineData(SharedPref.RANK_ARROW_DIRECTION)]
    [InlineData(SharedPref.WIN_RATIO_CONFIG)]
    [InlineData(SharedPref.WIN_FIRST_PLAY_COUNT)]
    [InlineData(SharedPref.IS_PRIVACY_CHECKED)]
    [InlineData(SharedPref.DATE_DIFF)]
    public void Int_accessors_write_and_read_their_own_key(string key)
    {
        var (set, get) = IntAccessors[key];
        // None of these values is a default of the readers tested, so a setter that did nothing is
        // noticed. int.MinValue shows that the lowest int is kept too.
        foreach (var value in new[] { -1, 2, 12345, int.MinValue })
        {
            set(pref, value);
            Assert.Equal(value, pref.readInt(key, 777));
            Assert.Equal(value, get(pref));
        }
    }

    /// <summary>
    /// Getters are typed to return long so that getDateDiff, a long, fits beside the int readers;
    /// int results widen without loss.
    /// </summary>
    private static readonly Dictionary<string, (Action<SharedPref, int>, Func<SharedPref, long>)> IntAccessors = new()
    {
        [SharedPref.CURRENT_USER_POINT] = ((p, v) => p.setCurrentUserPoint(v), p => p.getCurrentUserPoint()),
        [SharedPref.CURRENT_USER_DIAMOND] = ((p, v) => p.setCurrentUserDiamond(v), p => p.getCurrentUserDiamond()),
        [SharedPref.CURRENT_USER_ADS_DIAMOND] = ((p, v) => p.setCurrentUserAdsDiamond(v), p => p.getCurrentUserAdsDiamond()),
        [SharedPref.TRACK_ID] = ((p, v) => p.setTrackId(v), p => p.getTrackId()),
        [SharedPref.IS_AUTH] = ((p, v) => p.setIsAuthBefore(v), p => p.isAuthBefore()),
        [SharedPref.SOUND_STATUS] = ((p, v) => p.setSoundStatus(v), p => p.getSoundStatus()),
        [SharedPref.LAST_KNOWN_RANK] = ((p, v) => p.setLastKnownRank(v), p => p.getLastKnownRank()),
        [SharedPref.RANK_ARROW_DIRECTION] = ((p, v) => p.setArrowDirection(v), p => p.getArrowDirection()),
        [SharedPref.WIN_RATIO_CONFIG] = ((p, v) => p.setWinRatio(v), p => p.getWinRatio()),
        [SharedPref.WIN_FIRST_PLAY_COUNT] = ((p, v) => p.setWinFirstPlayCount(v), p => p.getWinFirstPlayCount()),
        [SharedPref.IS_PRIVACY_CHECKED] = ((p, v) => p.setPrivacyChecked(v), p => p.getPrivacyChecked()),
        [SharedPref.DATE_DIFF] = ((p, v) => p.setDateDiff(v), p => p.getDateDiff()),
    };

    private static readonly Dictionary<string, (Action<SharedPref, bool>, Func<SharedPref, bool>)> Flags = new()
    {
        [SharedPref.IS_RATED_BEFORE] = ((p, v) => p.setIsRatedBefore(v), p => p.isRatedBefore()),
        [SharedPref.WAS_TOURNAMENT_COMPLETE] = ((p, v) => p.setTournamentWasCompleteDialogShown(v), p => p.getTournamentWasCompleteDialogShown()),
        [SharedPref.NEED_SEND_PLAY_DATA] = ((p, v) => p.setNeedSendPlayData(v), p => p.getNeedSendPlayData()),
    };

    /// <summary>
    /// Only exactly 1 means true; 2 and -1 read as false, so a test for non-zero would break these
    /// rows. The 0 row of NEED_SEND_PLAY_DATA matters because that flag reads true when nothing is
    /// stored.
    /// </summary>
    [Theory]
    [InlineData(SharedPref.IS_RATED_BEFORE, 0, false)]
    [InlineData(SharedPref.IS_RATED_BEFORE, 1, true)]
    [InlineData(SharedPref.IS_RATED_BEFORE, 2, false)]
    [InlineData(SharedPref.IS_RATED_BEFORE, -1, false)]
    [InlineData(SharedPref.WAS_TOURNAMENT_COMPLETE, 1, true)]
    [InlineData(SharedPref.WAS_TOURNAMENT_COMPLETE, 2, false)]
    [InlineData(SharedPref.NEED_SEND_PLAY_DATA, 0, false)]
    [InlineData(SharedPref.NEED_SEND_PLAY_DATA, 1, true)]
    [InlineData(SharedPref.NEED_SEND_PLAY_DATA, 2, false)]
    public void A_flag_reads_true_only_for_a_stored_1(string key, int stored, bool expected)
    {
        // Written as a raw int, since the bool setter could not store 2 or -1.
        pref.writeInt(key, stored);
        Assert.Equal(expected, Flags[key].Item2(pref));
    }

    [Theory]
    [InlineData(SharedPref.IS_RATED_BEFORE)]
    [InlineData(SharedPref.WAS_TOURNAMENT_COMPLETE)]
    [InlineData(SharedPref.NEED_SEND_PLAY_DATA)]
    public void A_flag_setter_stores_1_and_0(string key)
    {
        var (set, get) = Flags[key];
        set(pref, true);
        Assert.Equal(1, pref.readInt(key, -9));
        Assert.True(get(pref));
        set(pref, false);
        // False must be a stored 0, not a removed key, or NEED_SEND_PLAY_DATA would fall back to
        // its default of true.
        Assert.Equal(0, pref.readInt(key, -9));
        Assert.False(get(pref));
    }

    /// <summary>
    /// Unlike the bool flags, these two hand back the number itself, so a stored 2 stays 2.
    /// </summary>
    [Theory]
    [InlineData(SharedPref.IS_AUTH)]
    [InlineData(SharedPref.IS_PRIVACY_CHECKED)]
    public void The_int_flags_give_back_the_stored_int(string key)
    {
        IntAccessors[key].Item1(pref, 2);
        Assert.Equal(2L, IntAccessors[key].Item2(pref));
    }

    [Fact]
    public void Date_diff_is_widened_to_a_long()
    {
        // The setter takes an int while the getter returns a long; -2147483648 must keep its sign
        // and size.
        pref.setDateDiff(int.MinValue);
        Assert.Equal((long)int.MinValue, pref.getDateDiff());
    }

    [Theory]
    [InlineData(1, SharedPref.R_1)]
    [InlineData(2, SharedPref.R_2)]
    [InlineData(3, SharedPref.R_3)]
    public void A_ghost_name_is_the_nickname_a_bar_and_the_country(int slot, string key)
    {
        // The last arm stands for slot 3, the only other slot in the rows.
        Action<string, string> set = slot switch { 1 => pref.setR1, 2 => pref.setR2, _ => pref.setR3 };
        Func<string> get = slot switch { 1 => pref.getR1, 2 => pref.getR2, _ => pref.getR3 };

        set("Ren", "jp");
        Assert.Equal("Ren|jp", get());
        Assert.Equal("Ren|jp", pref.readString(key, ""));
        Assert.Equal(1, CountKeysHolding("Ren|jp"));

        set("a|b", "fr");
        Assert.Equal("a|b|fr", get());
        // A bar inside the nickname is stored as it is: "a|b" with "fr" becomes "a|b|fr", three
        // pieces, of which the second is b and not the country.
        var pieces = get().Split('|');
        Assert.Equal(("a", "b"), (pieces[0], pieces[1]));
    }

    /// <summary>
    /// setRival joins nickname, country, car and draw with bars, the draw as 1 or 0: "Ren", "jp",
    /// 10 and false give "Ren|jp|10|0". It goes under the R_ key that the ghost name uses, not the
    /// RIVAL_ key of the run.
    /// </summary>
    [Theory]
    [InlineData(1, SharedPref.R_1, 3, true, "Ren|jp|3|1")]
    [InlineData(2, SharedPref.R_2, 10, false, "Ren|jp|10|0")]
    [InlineData(3, SharedPref.R_3, 1, true, "Ren|jp|1|1")]
    public void A_rival_entry_adds_the_slots_car_and_the_hold_back_draw_to_the_name(int rival, string key, int car, bool holdable, string stored)
    {
        pref.setRival(rival, "Ren", "jp", car, holdable);
        Assert.Equal(stored, pref.readString(key, ""));
        Assert.Equal(1, CountKeysHolding(stored));
    }

    [Fact]
    public void A_run_kept_for_a_later_upload_reads_back_with_its_slot_and_time_and_clears()
    {
        var pool = new PlayerPool { fileName = "0123456789abcdef0123456789abcdef", mapName = "JP", trackId = 3, userName = "Ren" };
        // The last argument does not fit an int, so it has to survive as a long, down to its last
        // digits.
        pref.setPendingUpload(pool, "{\"datas\":[]}", 1_766_448_000_123);
        var (kept, run, at) = pref.getPendingUpload();
        Assert.Equal((pool.fileName, "JP", 3), (kept!.fileName, kept.mapName, kept.trackId));
        Assert.Equal(("{\"datas\":[]}", 1_766_448_000_123L), (run, at));

        // A null pool means clear: the run and time passed with it are dropped, and the reader
        // then gives null, an empty text and 0.
        pref.setPendingUpload(null, "ignored", 5);
        Assert.Equal((null, "", 0L), (pref.getPendingUpload().pool, pref.getPendingUpload().run, pref.getPendingUpload().at));
    }

    [Fact]
    public void Removing_player_datas_empties_the_runs_and_keeps_the_names()
    {
        // The RIVAL_ keys hold runs and the R_ keys hold names, though setRival1 and setR1 look
        // alike. R2 is left unset, so it must still show its default afterwards.
        pref.setRival1("{\"datas\":[]}");
        pref.setRival2("run two");
        pref.setRival3("run three");
        pref.setR1("Lea", "fr");
        pref.setR3("Ren", "jp");

        pref.removePlayerDatas();

        Assert.Equal(("", "", ""), (pref.getRival1(), pref.getRival2(), pref.getRival3()));
        Assert.Equal(("Lea|fr", "Guest1912|usa", "Ren|jp"), (pref.getR1(), pref.getR2(), pref.getR3()));
    }

    [Fact]
    public void A_record_read_back_is_equal_but_a_fresh_copy_each_time()
    {
        var user = new User { userName = "Ayla", point = 3400, ownedCars = [1, 3], isAdsRemoved = true, achiveCoinTime = 1766448000000 };
        pref.setCurrentUser(user);

        // Each call decodes the stored text anew, so a caller owns the copy it gets and must pass
        // it back to the setter to keep a change.
        var first = pref.getCurrentUser()!;
        var second = pref.getCurrentUser()!;
        Assert.NotSame(user, first);
        Assert.NotSame(first, second);
        Assert.Equal(JsonMapper.ToJson(user), JsonMapper.ToJson(first));

        first.point = 1; // not written back: lost
        Assert.Equal(3400, pref.getCurrentUser()!.point);
    }

    [Fact]
    public void Every_record_accessor_keeps_its_record_under_its_own_key()
    {
        // Each record carries its own marker value. If two accessors shared a key, the later write
        // would replace the earlier, and the first one's field would decode without its marker,
        // because the mapper ignores unknown keys.
        pref.setCurrentCar(new CarsShop { carId = 4 });
        pref.setCurrentUser(new User { playCount = 5 });
        pref.setCurrentTournament(new Tournament { endDate = 99 });
        pref.setCurrentConfig(new Config { tickDelay = 3 });
        pref.setRaceSettings(new RaceSettings { pointList = [9, 8, 7, 6] });

        Assert.Equal(4, JsonMapper.FromJson<CarsShop>(pref.readString(SharedPref.CURRENT_CAR, "")).carId);
        Assert.Equal(5, JsonMapper.FromJson<User>(pref.readString(SharedPref.CURRENT_USER, "")).playCount);
        Assert.Equal(99, JsonMapper.FromJson<Tournament>(pref.readString(SharedPref.CURRENT_USER_TOURNAMENT_DATA, "")).endDate);
        Assert.Equal(3, JsonMapper.FromJson<Config>(pref.readString(SharedPref.CURRENT_CONFIG, "")).tickDelay);
        Assert.Equal(new[] { 9, 8, 7, 6 }, JsonMapper.FromJson<RaceSettings>(pref.readString(SharedPref.RACE_SETTINGS, "")).pointList);
    }

    [Fact]
    public void Storing_no_record_reads_back_as_no_record()
    {
        // A real config goes in first, so null has to replace it; without this line the fresh
        // store's default would pass.
        pref.setCurrentConfig(new Config { isActive = true });
        pref.setCurrentConfig(null);
        Assert.Null(pref.getCurrentConfig());
    }

    [Fact]
    public void A_record_key_with_broken_text_fails_with_the_mappers_error_and_keeps_the_text()
    {
        pref.writeString(SharedPref.CURRENT_USER, "{\"point\":");
        // Broken text raises an error instead of reading as no record, so callers can tell damage
        // from absence.
        Assert.ThrowsAny<JsonException>(() => pref.getCurrentUser());
        Assert.Equal("{\"point\":", pref.readString(SharedPref.CURRENT_USER, ""));
    }

    [Fact]
    public void Values_survive_closing_and_reopening_the_store()
    {
        pref.setUsername("Ayla");
        pref.setTrackId(4);
        pref.writeFloat("volume", 0.25f);
        pref.setCurrentUser(new User { userName = "Ayla", diamond = 9 });

        // Closes the store, which saves the writes, and opens the file again, so the values
        // checked below come from disk: a text, an int, a float and a record.
        temp.Reopen();

        Assert.Equal("Ayla", temp.pref.getUsername());
        Assert.Equal(4, temp.pref.getTrackId());
        Assert.Equal(0.25f, temp.pref.readFloat("volume", 0));
        Assert.Equal(9, temp.pref.getCurrentUser()!.diamond);
    }

    [Fact]
    public void A_key_read_as_another_kind_gives_the_default()
    {
        // Kinds are not converted: the text "7" under an int key gives the default 1, not 7, and
        // the int 5 under a text key gives the empty default.
        pref.writeString(SharedPref.TRACK_ID, "7");
        Assert.Equal(1, pref.getTrackId());
        pref.writeInt(SharedPref.NICK_NAME, 5);
        Assert.Equal("", pref.getUsername());
    }

    private int CountKeysHolding(string value)
    {
        // How many of all the known keys hold this text: catches a setter writing a neighbour's key.
        int n = 0;
        // IsLiteral picks the public constants. Each must be a string, since the cast below would
        // throw on a constant of another type.
        foreach (var f in typeof(SharedPref).GetFields().Where(f => f.IsLiteral))
        {
            var key = (string)f.GetRawConstantValue()!;
            // The fallback is a text that no test looks for, so a missing key, or one holding an
            // int, is not counted.
            if (pref.readString(key, "\u0000") == value) n++;
        }
        return n;
    }
}
