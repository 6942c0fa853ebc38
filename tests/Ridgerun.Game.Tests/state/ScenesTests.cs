/*
 * Tests Scenes, which loads scenes and carries a dictionary of parameters from one to the next.
 * Parameters outlive a load unless a new set is given or resetParams is called. Loads finish as
 * the host is stepped, so tests step before looking at the active scene, while parameters change
 * at the call itself. Tests leave parameters behind, yet one expects none at the start, so they
 * must not leak from one GameTestHost to the next.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests;

public class ScenesTests : IDisposable
{
    private readonly GameTestHost game = new();

    public ScenesTests()
    {
        foreach (var name in new[] { Scenes.Splash, Scenes.MainMenu, Scenes.GameScene })
            SceneManager.Register(name, _ => new GameObject(name + " marker"));
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void Before_any_parameter_there_is_no_dictionary_and_no_value()
    {
        Assert.Null(Scenes.getSceneParameters());
        Assert.Null(Scenes.getParam(Constants.OPEN_ENDGAME_SCREEN));
    }

    [Fact]
    public void The_race_parameters_survive_the_load_of_the_main_menu()
    {
        Scenes.resetParams();
        Scenes.setParam(Constants.MAP_ID, "JP");
        // Zero is a real value and must come back as 0, not be mistaken for a missing parameter.
        Scenes.setParam(Constants.GAME_RANK, 0);
        Scenes.setParam(Constants.TRACK_ID, 3);
        Scenes.setParam(Constants.OPEN_ENDGAME_SCREEN, true);

        Scenes.Load(Scenes.MainMenu);
        game.host.Step();

        Assert.Equal(Scenes.MainMenu, SceneManager.activeScene.name);
        Assert.Equal("JP", Scenes.getParam(Constants.MAP_ID));
        Assert.Equal(0, Scenes.getParam(Constants.GAME_RANK));
        Assert.Equal(3, Scenes.getParam(Constants.TRACK_ID));
        Assert.Equal(true, Scenes.getParam(Constants.OPEN_ENDGAME_SCREEN));
    }

    [Fact]
    public void Setting_a_key_twice_is_a_caller_error()
    {
        Scenes.setParam(Constants.MAP_ID, "JP");
        // A second set throws instead of replacing, so a caller must reset first; the first value
        // stays.
        Assert.Throws<ArgumentException>(() => Scenes.setParam(Constants.MAP_ID, "UK"));
        Assert.Equal("JP", Scenes.getParam(Constants.MAP_ID));
    }

    [Fact]
    public void Values_other_than_text_int_or_bool_are_refused() =>
        Assert.Throws<ArgumentException>(() => Scenes.setParam("x", 1.5f));

    [Fact]
    public void Resetting_clears_and_a_load_without_parameters_keeps_them()
    {
        Scenes.setParam(Constants.MAP_ID, "JP");
        Scenes.Load(Scenes.Splash, parameters: null);
        game.host.Step();
        Assert.Equal("JP", Scenes.getParam(Constants.MAP_ID));

        // Holding the dictionary shows both effects of resetParams: this instance is emptied, and
        // Scenes lets go of it.
        var held = Scenes.getSceneParameters()!;
        Scenes.resetParams();
        Assert.Empty(held);
        Assert.Null(Scenes.getSceneParameters());
    }

    [Fact]
    public void Given_parameters_replace_the_dictionary()
    {
        Scenes.setParam(Constants.MAP_ID, "JP");
        Scenes.Load(Scenes.MainMenu, "only", "this");
        Assert.Equal("this", Scenes.getParam("only"));
        Assert.Null(Scenes.getParam(Constants.MAP_ID));

        var mine = new Dictionary<string, object> { [Constants.TRACK_ID] = 2 };
        Scenes.LoadAsync(Scenes.GameScene, mine);
        // The caller's dictionary is used directly, not copied, so later changes to it show
        // through getParam.
        Assert.Same(mine, Scenes.getSceneParameters());
    }

    [Fact]
    public void A_background_load_waits_for_activation()
    {
        var op = Scenes.LoadAsync(Scenes.GameScene);
        // Ten steps do not complete the load, because it waits until allowSceneActivation is set.
        game.host.Step(10);
        Assert.False(op.isDone);
        Assert.NotEqual(Scenes.GameScene, SceneManager.activeScene.name);

        op.allowSceneActivation = true;
        game.host.Step(3);
        Assert.True(op.isDone);
        Assert.Equal(Scenes.GameScene, SceneManager.activeScene.name);
    }
}
