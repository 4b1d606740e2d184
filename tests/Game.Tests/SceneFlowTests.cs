/*
 * Checks how scenes follow one another beside the launch scene, and how the game state drives the
 * time scale. xUnit makes a new instance of the class for each test, so a test starts with its own
 * GameWorld and Dispose ends it. The tests call the game's static entry points, then step the host
 * by frames and read back the scenes, objects and logs.
 */
namespace SafetyQuest.Tests;

public class SceneFlowTests : IDisposable
{
    private readonly GameWorld _g = new();

    public void Dispose() => _g.Dispose();

    [Fact]
    public void The_launch_scene_loads_the_main_menu_beside_it_at_its_first_frame()
    {
        _g.Host.Start();
        // The name changes at the request, while the scene itself is there only after the next
        // frame.
        Assert.Equal("MainMenu", ManageScenes.instance!.loadedScene);
        Assert.False(ManageScenes.instance!.MainMenuLoaded());
        _g.Host.Frame();
        Assert.True(ManageScenes.instance!.MainMenuLoaded());
        Assert.Equal(["Launch", "MainMenu"], _g.LoadedScenes());
    }

    [Fact]
    public void Returning_to_the_menu_twice_in_one_frame_leaves_one_menu()
    {
        _g.Boot();
        ManageScenes.instance!.ReturnToMenu();
        ManageScenes.instance!.ReturnToMenu();
        _g.Host.Frame();
        Assert.Equal(["Launch", "MainMenu"], _g.LoadedScenes());
        Assert.Single(EngineObject.FindObjectsByType<MenuStateManager>());
    }

    [Fact]
    public void Loading_the_scene_already_loaded_reloads_it_fresh()
    {
        _g.Boot();
        var before = EngineObject.FindAnyObjectByType<MenuStateManager>()!;
        ManageScenes.instance!.LoadScene("MainMenu");
        Assert.Equal("MainMenu", ManageScenes.instance!.loadedScene);
        _g.Host.Frame();
        // The engine's == reports a destroyed object as null though the variable still holds the
        // reference, so Assert.Null would not do here.
        Assert.True(before == null);
        Assert.NotNull(EngineObject.FindAnyObjectByType<MenuStateManager>());
        Assert.Equal(["Launch", "MainMenu"], _g.LoadedScenes());
    }

    [Fact]
    public void A_scene_missing_from_the_build_list_is_an_error_and_the_menu_comes_back()
    {
        _g.Boot();
        ManageScenes.instance!.LoadScene("NoSuchActivity");
        _g.Host.Frame();
        Assert.Contains(_g.Errors, e => e.Contains("'NoSuchActivity' is not in the build list"));
        Assert.Equal(["Launch"], _g.LoadedScenes());
        ManageScenes.instance!.ReturnToMenu();
        _g.Host.Frame();
        Assert.Equal(["Launch", "MainMenu"], _g.LoadedScenes());
        Assert.Contains(_g.Warnings, w => w.Contains("'NoSuchActivity' is not loaded"));
    }
}

public class GameStateTests : IDisposable
{
    private readonly GameWorld _g = new();

    public void Dispose() => _g.Dispose();

    [Theory]
    [InlineData(0, "Playing", 1f)]
    [InlineData(1, "Paused", 0f)]
    [InlineData(2, "Interacting", 1f)]
    [InlineData(3, "Transition", 1f)]
    [InlineData(7, "7", 0.5f)]
    public void SetState_logs_the_name_and_sets_the_time_scale(int value, string logged, float scale)
    {
        // 0.5 is neither 0 nor 1, so it shows when SetState leaves the scale alone: value 7 has no
        // State name, is logged as its number and keeps 0.5.
        Time.timeScale = 0.5f;
        GameStateManager.SetState((GameStateManager.State)value);
        Assert.Equal((GameStateManager.State)value, GameStateManager.state);
        Assert.Equal("Set state to: " + logged, _g.Infos.Last());
        Assert.Equal(scale, Time.timeScale);
    }

    [Fact]
    public void Setting_the_same_state_again_logs_and_sets_the_scale_again()
    {
        GameStateManager.SetState(GameStateManager.State.Paused);
        // Moves the scale off 0 so that the second call must write it again; an early return for
        // an unchanged state would leave 0.25.
        Time.timeScale = 0.25f;
        GameStateManager.SetState(GameStateManager.State.Paused);
        Assert.Equal(2, _g.Infos.Count(i => i == "Set state to: Paused"));
        Assert.Equal(0f, Time.timeScale);
    }
}
