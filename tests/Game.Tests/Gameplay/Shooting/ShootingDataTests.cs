/*
 * Checks the lookups behind shooting and the motion of the hands. The first class fills Params,
 * calls ss_Main.Init to build the indexes and then queries items, hit effects and cameras. The
 * second checks two pure helpers, then steps an armed controller and compares the pose of its
 * hands with the weapon's curves. Those curves are mostly constant or linear, so the expected
 * values can be worked out from the number of 0.02 s steps.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using ShootingSystem;
using ShootingSystem.Scriptables;

namespace GameTests.Gameplay.Shooting;

/// <summary>
/// Init is called after the lists are filled, since the indexes are built from what they hold at
/// that moment.
/// </summary>
public sealed class ShootingDataTests : ShootingFixture
{
    [Fact]
    public void A_parent_lends_its_own_data_one_level_deep()
    {
        Params.Items.Add(Weapon("a", d => d.FireRate = 1));
        Params.Items.Add(Weapon("b", d => d.FireRate = 2));
        var c = Weapon("c", d => d.FireRate = 3);
        c.Parent = 0;
        Params.Items.Add(c);
        var d = Weapon("d");
        d.Parent = 2;
        Params.Items.Add(d);
        var broken = Weapon("e", x => x.FireRate = 5);
        broken.Parent = 9;
        Params.Items.Add(broken);
        ss_Main.Init();

        // The indexes are a 0, b 1, c 2, d 3, e 4. d reads c's own 3 and does not go on to a,
        // while c itself reads a's 1. e names parent 9, which does not exist, and keeps its own 5.
        Assert.Equal(3, ss_Main.ItemData(ss_Main.ItemInnerID("d"))!.FireRate);
        Assert.Equal(1, ss_Main.ItemData(2)!.FireRate);
        Assert.Equal(5, ss_Main.ItemData(4)!.FireRate);
        Assert.Null(ss_Main.ItemData(5));
        Assert.Equal(-1, ss_Main.ItemInnerID("none"));
    }

    [Fact]
    public void A_repeated_item_id_and_material_keep_the_first_and_the_index_completes()
    {
        Params.Items.Add(Weapon("a"));
        Params.Items.Add(Weapon("a"));
        Params.Items.Add(Weapon("b"));
        Params.HitVFX.Add(new ss_Parameters.HitVFXClass { Material = "Metal", Event = "Second" });
        ss_Main.Init();
        Assert.Equal(0, ss_Main.ItemInnerID("a"));
        // The repeated "a" still takes up index 1, so "b" is found at 2. The second Metal entry is
        // passed over in the same way, leaving index 0 from the fixture.
        Assert.Equal(2, ss_Main.ItemInnerID("b"));
        Assert.Equal(0, ss_Main.HitVFX["Metal"]);
        Assert.Contains(AllLogged(), l => l.Contains("listed twice", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_asset_nothing_is_indexed_and_no_item_has_data()
    {
        // Puts a string where the parameters are expected, so the load gives no ss_Parameters and
        // lookups have to cope with null.
        AddAsset(ss_Main.ParametersPath, "not parameters");
        ss_Main.Init();
        Assert.Null(ss_Main.Params);
        Assert.Null(ss_Main.ItemData(0));
    }

    [Fact]
    public void The_selected_camera_sticks_while_enabled_then_the_first_enabled_takes_over()
    {
        var second = new GameObject("second").AddComponent<ss_CameraController>();
        second.cam = second.GameObject.AddComponent<Camera>();
        // A frame runs so that both cameras are in the list, in order of creation, before one is
        // selected.
        Host.RunFrames(1);
        Assert.Equal([Camera, second], ss_Main.CameraEntities);
        Assert.Same(Camera, ss_Main.SelectCamera());

        Camera.cam!.Enabled = false;
        Assert.Same(second, ss_Main.SelectCamera());
        // Enabling the first camera again does not take the selection back, because the current
        // one is still enabled. Only disabling or destroying the selected camera triggers a new
        // search.
        Camera.cam.Enabled = true;
        Assert.Same(second, ss_Main.SelectCamera());

        second.cam!.Enabled = false;
        Camera.cam.Enabled = false;
        Assert.Null(ss_Main.SelectCamera());
        second.cam.Enabled = true;
        Assert.Same(second, ss_Main.SelectCamera());

        EngineObject.DestroyImmediate(second.GameObject);
        Camera.cam.Enabled = true;
        Assert.Same(Camera, ss_Main.SelectCamera());
        Assert.Equal([Camera], ss_Main.CameraEntities);
    }

    [Fact]
    public void Missing_curves_read_as_zero()
    {
        Assert.Equal(0f, ((AnimationCurve?)null).At(3));
        Assert.Equal(0f, new AnimationCurve().End());
        // End gives the time of the last key, 2, not its value, 1.
        Assert.Equal(2f, AnimationCurve.Linear(0, 0, 2, 1).End());
    }
}

/// <summary>
/// Covers bob, sway, recoil and reload poses of the object assigned to HandsObject.
/// </summary>
public sealed class HandsMotionTests : ShootingFixture
{
    /// <summary>
    /// The factor is speed / 3.5 held between 0.25 and 1: 1.75 gives 0.5, while 0.5 would give
    /// about 0.14 and is raised to 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0.875f, 0.25f)]
    [InlineData(1.75f, 0.5f)]
    [InlineData(3.5f, 1f)]
    [InlineData(7f, 1f)]
    public void The_bob_grows_with_speed_between_a_quarter_and_the_full_curve(float speed, float k) =>
        Assert.Equal(k, ss_Controller.BobFactor(speed), 4);

    /// <summary>
    /// The difference is wrapped to the short way round: 1 - 359 = -358 becomes 2, and 170 - (-170)
    /// = 340 becomes -20.
    /// </summary>
    [Theory]
    [InlineData(359f, 1f, 2f)]
    [InlineData(1f, 359f, -2f)]
    [InlineData(10f, 30f, 20f)]
    [InlineData(-170f, 170f, -20f)]
    public void Hands_jolting_at_0_360_degrees_a_turn_through_zero_is_a_small_difference(float from, float to, float delta) =>
        Assert.Equal(delta, ss_Controller.AngleDelta(from, to), 3);

    private ss_Controller Hands(Action<ss_Parameters.ItemClass.DataClass> tune)
    {
        Params.Items.Add(Weapon("rifle", tune));
        var c = Character();
        var hands = new GameObject("hands");
        hands.Transform.SetParent(c.Transform, false);
        c.HandsObject = hands.Transform;
        c.ItemChanged("rifle");
        Step(c);
        return c;
    }

    [Fact]
    public void After_a_shot_the_hands_follow_the_recoil_curves_for_the_length_of_the_z_curve()
    {
        var c = Hands(d =>
        {
            // The Z curve ends at 0.1 s and sets how long the recoil lasts, although the Y and X
            // curves run to 1 s. Those two are flat, so 0.1 and -5 hold at any moment, and a
            // rotation strength of 0 takes out the random part.
            d.ScriptAnimations.Recoil.ZAmplitude = AnimationCurve.Linear(0, -0.2f, 0.1f, 0);
            d.ScriptAnimations.Recoil.YAmplitude = AnimationCurve.Linear(0, 0.1f, 1f, 0.1f);
            d.ScriptAnimations.Recoil.ZRotationStrength = 0;
            d.ScriptAnimations.Recoil.XRotation = AnimationCurve.Linear(0, -5, 1, -5);
        });
        c.LocalShootStarter(c);
        c.LocalShootEnder(c);
        // Four steps are 0.08 s, still inside the recoil; two more make 0.12 s and pass its end.
        Step(c, 4);
        Assert.Equal(0.1f, c.HandsObject!.LocalPosition.Y - c.BasePosition.Y, 3);
        Assert.Equal(-5f, c.RotationDelay.X, 3);
        Step(c, 2);
        // Past 0.1 s the sway takes over and the hands glide back to rest.
        Assert.NotEqual(-5f, c.RotationDelay.X, 3);
    }

    [Fact]
    public void The_random_walk_of_the_recoil_z_angle_stays_within_its_limit()
    {
        var c = Hands(d =>
        {
            // A curve 100 s long keeps the recoil running through all 400 steps, which take only 8
            // s. The accepted range of 1.5 is the limit 1 plus one strength of 0.5.
            d.ScriptAnimations.Recoil.ZAmplitude = AnimationCurve.Linear(0, 0, 100f, 0);
            d.ScriptAnimations.Recoil.ZRotationStrength = 0.5f;
            d.ScriptAnimations.Recoil.ZRotationLimit = 1f;
        });
        c.LocalShootStarter(c);
        c.LocalShootEnder(c);
        for (var i = 0; i < 400; i++)
        {
            Step(c);
            Assert.InRange(c.RotationDelay.Z, -1.5f, 1.5f);
        }
    }

    [Fact]
    public void A_reload_shows_its_curves_and_refills_in_the_step_the_timer_crosses_zero()
    {
        var c = Hands(d =>
        {
            d.HolderValue = 3;
            d.ScriptAnimations.Reload.Duration = 0.1f;
            d.ScriptAnimations.Reload.YPosition = AnimationCurve.Linear(0, 0, 0.1f, -1f);
        });
        c.Holders[c.ItemID] = 0;
        c.ReloadHolder();
        Step(c);
        // The first step shows the curve at time 0, so the pose trails the elapsed time by one
        // step. After four steps it shows 0.06 s, which is -0.6 on a curve falling to -1 at 0.1 s.
        Assert.Equal(c.BasePosition.Y, c.HandsObject!.LocalPosition.Y, 3);
        Step(c, 3);
        Assert.Equal(0, c.Holders[c.ItemID]);
        Assert.Equal(c.BasePosition.Y - 0.6f, c.HandsObject.LocalPosition.Y, 3);
        // The 0.1 s reload is due in the fifth step; the sixth allows for rounding in the sum.
        Step(c, 2);
        Assert.Equal(3, c.Holders[c.ItemID]);
    }

    [Fact]
    public void Turning_past_the_limiter_moves_the_sway_only_to_the_limit()
    {
        var c = Hands(d => { d.ScriptAnimations.RotationLimiter = new Vector3(3, 3, 3); d.ScriptAnimations.RotationDelay = 10; });
        Camera.Transform.Rotation = Rotations.Euler(0, 40, 0);
        Step(c);
        // A 40 degree turn in one step is cut to the limiter's 3. The absolute value leaves the
        // direction of the sway open.
        Assert.Equal(3f, MathF.Abs(c.RotationDelay.Y), 3);
    }
}
