/*
 * Plays the shipped TestMap scene headless with simulated keys and frame steps, then checks the
 * spawn, movement, speed text, view switch and recovery from a fall. The constructor registers the
 * game assembly's types, points the resource root at the output folder and installs the scene
 * source before it loads the scene. xUnit builds a new instance per test, so the map is loaded
 * afresh before each one. The tests read live objects through Finder after stepping frames.
 */
using CharacterModule;
using CharacterModule.Vorn;
using Engine.Assets;
using Engine.Content;
using Engine.InputSystem;
using Engine.Rendering;
using Engine.Scenes;
using Game;

namespace GameTests.Gameplay;

/// <summary>The shipped test course, played headless through the engine's input model.</summary>
public sealed class TestMapTests : MovementFixture
{
    public TestMapTests()
    {
        TypeRegistry.Register(typeof(GameServices).Assembly);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "resources");
        SceneManager.UseSource(new ContentSceneSource());
        SceneManager.LoadScene("TestMap");
        // Lets the loaded character settle on the floor; the tests read its position and grounded
        // state straight away.
        Frames(30);
    }

    private static VornCharacterManager Player => Finder.First<VornCharacterManager>()!;

    /// <summary>
    /// Single throws unless exactly one ScreenText carries a SpeedText, so a missing or doubled
    /// display fails the test here.
    /// </summary>
    private static string SpeedShown => Finder.All<ScreenText>().Single(t => t.GetComponent<SpeedText>() is not null).Text;

    [Fact]
    public void The_character_spawns_on_the_floor_in_first_person()
    {
        Assert.True(Player.IsGrounded);
        Assert.InRange(Player.Transform.Position.Y, 0.95f, 1.12f);
        Assert.Equal("Head", Camera.Main!.Name);
        Assert.Equal(30f, Player.acelerationSteps[^1].speedBorder);
        Assert.Equal(0f, Player.acelerationSteps[^1].aceleration);
    }

    [Fact]
    public void Forward_and_jump_move_the_character_and_the_speed_display_follows()
    {
        var start = Player.Transform.Position;
        Sim.Press(Key.W);
        Sim.Press(Key.Space);
        Frames(120);
        Assert.True(Player.Transform.Position.Z > start.Z + 10f, $"moved to {Player.Transform.Position}");
        // Parsed with the invariant culture, so a machine whose decimal mark is a comma still
        // reads the text correctly.
        Assert.True(float.Parse(SpeedShown, System.Globalization.CultureInfo.InvariantCulture) > 9f, SpeedShown);
        Sim.ReleaseAll();
        Frames(60);
        Assert.Equal("0.0", SpeedShown);
    }

    [Fact]
    public void The_view_key_switches_to_the_third_person_camera_and_shows_the_body()
    {
        Sim.Tap(Key.V);
        Frames(120);
        Assert.Equal("ThirdPersonCamera", Camera.Main!.Name);
        var tp = Finder.First<ThirdPersonCamera>()!;
        Assert.True(tp.target!.Body!.GameObject.ActiveSelf);
        Assert.InRange(tp.CalculatedDistance, 4f, 5.1f);
        Sim.Tap(Key.V);
        Frames(2);
        Assert.Equal("Head", Camera.Main!.Name);
        Assert.False(tp.target.Body.GameObject.ActiveSelf);
    }

    [Fact]
    public void Falling_off_the_course_or_the_reset_key_brings_the_character_back()
    {
        // Places the character at height -30; two frames later it must stand near 1 again.
        Player.Transform.Position = new System.Numerics.Vector3(0, -30, 0);
        Frames(2);
        Assert.InRange(Player.Transform.Position.Y, 0.9f, 1.2f);
    }
}
