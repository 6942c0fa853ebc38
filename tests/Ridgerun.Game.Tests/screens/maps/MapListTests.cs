/*
 * Checks the map list by handing it backend answers directly, through onRequestSuccess and
 * onRequestFail. The constructor builds a map button and a list on the kit's canvas and feeds in
 * three maps, so each test starts with USA current, JP reached and UK locked behind 800 points.
 * Tests of a change set waitResponseCarPos and waitingResponse by hand in place of a press on a
 * row, then deliver the answer and compare rows, preferences, shared user and map button.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests.menus;

/// <summary>The map list's rows, its handling of the change-map answers and the main menu's map button.</summary>
public sealed class MapListTests : IDisposable
{
    private readonly MenuScreenKit kit = new(MenuScreenKit.Player(sMap: "USA", reached: ["USA", "JP"]));
    private readonly ChangeMapButtonScript button;
    private readonly MapListScript list;

    public MapListTests()
    {
        button = MapListBuilder.CreateMapButton(kit.canvas, new Vector2(-700, -380));
        list = MapListBuilder.Create(kit.canvas, button);
        // The step lets the list start up before its menu is switched on and the answer arrives.
        kit.host.Step();
        list.mapListMenu!.SetActive(true);
        list.onRequestSuccess(ServerRequestType.GET_MAP_LIST, new GetMapListResponse
        {
            status = 1,
            maps = [new Map { mapId = "USA", mapName = "USA" }, new Map { mapId = "JP", mapName = "Japan", needRank = 300 }, new Map { mapId = "UK", mapName = "United Kingdom", needRank = 800 }],
        });
        kit.host.Step();
    }

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Rows follow the order of the answer: 0 is USA, 1 is JP, 2 is UK.
    /// </summary>
    private MapRowUI Row(int pos) => list.mapUIList![pos];

    [Fact]
    public void Rows_show_name_points_picture_the_selection_frame_and_the_lock()
    {
        Assert.Equal("120", list.txtRank!.text);
        Assert.Equal(["USA", "Japan", "United Kingdom"], list.mapUIList!.Select(r => r.txtMapName!.text));
        Assert.Equal("300", Row(1).txtNeedRank!.text);
        Assert.Equal("map_JP", Row(1).mapPhoto!.sprite!.name);
        Assert.Equal(Palette.SelectedBorder, Row(0).mapBorder!.color);
        Assert.Equal(Color.white, Row(1).mapBorder!.color);
        // JP needs 300 points, more than the 120 shown, yet has no lock because it is among the
        // reached maps; only UK is missing from that list.
        Assert.Equal([false, false, true], list.mapUIList!.Select(r => r.lockArea!.gameObject.activeSelf));
    }

    [Theory]
    [InlineData(0, "Selected")] // the current map
    [InlineData(1, "Select")]   // reached
    [InlineData(2, "Unlock")]   // locked: 800 points needed
    public void Each_row_s_control_tells_current_reached_and_locked_maps_apart(int pos, string label)
    {
        var control = Row(pos).btnSelect!;
        Assert.Equal(label, control.GetComponentInChildren<Text>()!.text);
        var colors = new[] { Palette.Green, Palette.Blue, Palette.Gold };
        // Compares by reference, so it relies on UiSprites.Button returning the same sprite object
        // for the same colour.
        Assert.Same(UiSprites.Button(colors[pos]), control.GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void A_player_who_never_changed_map_sees_the_stored_current_map_marked()
    {
        // The user passed below has no sMap, so the mark on JP can only come from this stored
        // current map.
        kit.pref.setCurrentMap("JP");
        list.setProperties(list.maps![1], Row(1), new User { userName = "New", reachedMaps = ["USA", "JP"] });
        Assert.True(Row(1).isSelectedRow());
        Assert.Equal(Palette.SelectedBorder, Row(1).mapBorder!.color);
        Assert.Equal("Selected", Row(1).btnSelect!.GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void A_change_selects_the_new_row_stores_the_map_and_refreshes_the_map_button()
    {
        // The answer names only the new map; this index tells the list which row was waiting for
        // it, here row 2 for UK.
        list.waitResponseCarPos = 2;
        list.waitingResponse = true;
        list.onRequestSuccess(ServerRequestType.CHANGE_MAP, new ChangeMapResponse { status = 1, newMap = "UK" });

        Assert.False(Row(0).isSelectedRow());
        Assert.True(Row(2).isSelectedRow());
        Assert.False(Row(2).lockArea!.gameObject.activeSelf);
        Assert.Equal(Palette.SelectedBorder, Row(2).mapBorder!.color);
        // The current map is kept in three places, the preference, the stored user and the shared
        // user in the globals, and a change has to update them together.
        Assert.Equal("UK", kit.pref.getCurrentMap());
        Assert.Equal("UK", kit.pref.getCurrentUser()!.sMap);
        Assert.Equal("UK", kit.globals.currentUser!.sMap);
        Assert.Equal("home_UK", button.content!.sprite!.name);
        Assert.True(button.transform.Find("border")!.gameObject.activeSelf);
        Assert.Equal(1f, button.content.color.a);
        Assert.Equal(new Vector2(240, 160), button.content.rectTransform.sizeDelta);
        Assert.False(list.waitingResponse);
    }

    [Fact]
    public void An_empty_new_map_clears_the_old_mark_and_leaves_the_stored_map()
    {
        // Stored explicitly so that the check below can tell an untouched preference from one
        // overwritten with the empty name.
        kit.pref.setCurrentMap("USA");
        list.waitResponseCarPos = 1;
        list.waitingResponse = true;
        // Status 1 with an empty name still counts as a success: USA loses its mark, the waiting
        // row 1 gains none, and the preference is left alone.
        list.onRequestSuccess(ServerRequestType.CHANGE_MAP, new ChangeMapResponse { status = 1, newMap = "" });
        Assert.DoesNotContain(list.mapUIList!, r => r.isSelectedRow());
        Assert.Equal("USA", kit.pref.getCurrentMap());
        Assert.False(list.waitingResponse);
    }

    [Fact]
    public void Selecting_a_reached_map_again_appends_it_once_more_and_it_stays_unlocked()
    {
        list.waitResponseCarPos = 1;
        list.waitingResponse = true;
        list.onRequestSuccess(ServerRequestType.CHANGE_MAP, new ChangeMapResponse { status = 1, newMap = "JP" });
        // The new map is appended without a look for duplicates, so USA, JP plus JP gives three
        // entries. Code that reads reachedMaps must not take its length for the number of
        // different maps.
        Assert.Equal(["USA", "JP", "JP"], kit.globals.currentUser!.reachedMaps!);
        Assert.False(Row(1).lockArea!.gameObject.activeSelf);
        Assert.True(Row(1).isSelectedRow());
    }

    [Fact]
    public void A_refused_change_shows_the_message_and_keeps_rows_and_stored_map()
    {
        list.waitResponseCarPos = 2;
        list.waitingResponse = true;
        // A refusal also arrives through onRequestSuccess, because the call itself went through;
        // only status 0 sets it apart from an accepted change.
        list.onRequestSuccess(ServerRequestType.CHANGE_MAP, new ChangeMapResponse { status = 0, message = "You need 800 points" });
        Assert.Equal("You need 800 points", kit.alert.tvAlert!.text);
        Assert.True(Row(0).isSelectedRow());
        Assert.True(Row(2).lockArea!.gameObject.activeSelf);
        Assert.Equal("USA", kit.pref.getCurrentMap());
        Assert.False(list.waitingResponse);
    }

    [Fact]
    public void A_change_that_never_reached_the_backend_lets_the_player_press_again_and_says_so()
    {
        list.waitResponseCarPos = 2;
        list.waitingResponse = true;
        // The failure comes with an empty text, so the alert's wording has to be the list's own.
        // The waiting flag must drop here too, or the player could not press again.
        list.onRequestFail(ServerRequestType.CHANGE_MAP, "");
        Assert.False(list.waitingResponse);
        Assert.Equal("Could not reach the game server. Please try again.", kit.alert.tvAlert!.text);
    }
}
