/*
 * Tests opening loot cases, from the weighted draw in RouletteLogic to the ZelkRouleteUI strip
 * that animates it. Strip builds a spinner for case_a, and Spin spends a case, grants the drop and
 * switches UI input off before the animation starts. The strip then scrolls, stops on the drop,
 * reveals it and destroys itself, giving input back on the way. The tests break into that sequence
 * at different points and compare Owned with OwnedAfter, so that nothing is lost or granted twice.
 */
using System.Numerics;
using Customization;
using Engine.Objects;
using Engine.Storage;
using Engine.UI;
using Marketplace;
using Marketplace.Roulette;
using Utility;

namespace GameTests.Economy;

public class CaseTests : ShopTest
{
    /// <summary>
    /// The weights of knife, rifle and kit are 1, 1 and 2, a total of 4, so their shares are 0.25,
    /// 0.25 and 0.5. The coins row has weight 0.
    /// </summary>
    public CaseTests()
    {
        AddAsset(RouletteStorage.Path, new RouletteStorage
        {
            dropItems =
            [
                new DropContainer { id = "knife", itemId = "item_knife", action = "add;1", probability = 1, isDefault = true },
                new DropContainer { id = "rifle", itemId = "item_rifle", action = "add;1", probability = 1 },
                new DropContainer { id = "kit", itemId = "kit_a", action = "add;1", probability = 2 },
                new DropContainer { id = "coins", itemId = "soft", action = "add;50", probability = 0 },
            ],
        });
        // A fixed seed makes the draws the same on every run, so the ranges below cannot fail by
        // chance.
        RouletteLogic.Random = new Random(7);
    }

    [Fact]
    public void Draws_follow_the_weights_and_a_zero_weight_never_drops()
    {
        var counts = new Dictionary<string, int>();
        // For a share of 0.5 the standard deviation over 40,000 draws is 0.0025, so the allowed
        // 0.02 either side is eight times that: wide enough for chance, narrow enough to catch a
        // wrong weight.
        const int draws = 40_000;
        for (var i = 0; i < draws; i++)
        {
            var row = RouletteLogic.CountDrop("case_a", null)!;
            counts[row.id] = counts.GetValueOrDefault(row.id) + 1;
        }
        Assert.Equal(["kit", "knife", "rifle"], counts.Keys.Order());
        Assert.InRange(counts["kit"] / (double)draws, 0.48, 0.52);
        Assert.InRange(counts["knife"] / (double)draws, 0.23, 0.27);
        Assert.InRange(counts["rifle"] / (double)draws, 0.23, 0.27);
        // Index 1 is the rifle row. A row passed to CountDrop comes back as the same object, with
        // no new draw.
        var kept = RouletteLogic.GetSectionDropItemsList("case_a", 0)[1];
        Assert.Same(kept, RouletteLogic.CountDrop("case_a", kept));
    }

    [Fact]
    public void A_case_without_weight_draws_nothing_and_a_big_sample_is_the_whole_case()
    {
        // Having no row with a positive weight gives null and an error in the log; an unknown case
        // gives null as well.
        Assert.Null(RouletteLogic.CountDrop("soft_case", null));
        Assert.Contains(Logged(Engine.Diagnostics.LogLevel.Error), l => l.Contains("no row with a positive weight", StringComparison.Ordinal));
        Assert.Null(RouletteLogic.CountDrop("no_such_case", null));
        // A count of 0 asks for the whole table. Asking for 10 of 3 rows returns all 3 without
        // repeats, compared sorted because a sample is shuffled.
        var whole = RouletteLogic.GetSectionDropItemsList("case_a", 0);
        var order = whole.Select(r => r.id).ToArray();
        var sample = RouletteLogic.GetSectionDropItemsList("case_a", 10);
        Assert.Equal(order.Order(), sample.Select(r => r.id).Order());
        Assert.Equal(2, RouletteLogic.GetSectionDropItemsList("case_a", 2).Count);
        // Samples shuffle a copy: the whole table keeps its order.
        Assert.Equal(["knife", "rifle", "kit"], whole.Select(r => r.id));
        Assert.Equal(["knife"], RouletteLogic.GetDefaultItems("case_a").Select(r => r.id));
    }

    /// <summary>
    /// Builds a strip 500 wide with one cell as its child. The panel stays inactive until the
    /// speeds and sizes are set, so the spinner wakes with them; Initialize comes last and records
    /// "calculated" in Events when its callback runs.
    /// </summary>
    private ZelkRouleteUI Strip(int shown = 5, float spinSpeed = 30f, float stopSpeed = 4f, float animateSpeed = 3f)
    {
        var strip = new GameObject("strip", true, rect: true);
        var rect = strip.RectTransform!;
        rect.SizeDelta = new Vector2(500, 100);
        var cell = new GameObject("cell", true, rect: true);
        cell.Transform.SetParent(rect, false);
        cell.AddComponent<RouletteBlock>();
        var panel = new GameObject("panel");
        panel.SetActive(false);
        var spinner = panel.AddComponent<ZelkRouleteUI>();
        spinner.caseRaw = rect;
        spinner.casesShownCount = shown;
        spinner.spinSpeed = spinSpeed;
        spinner.stopSpeed = stopSpeed;
        spinner.animateSpeed = animateSpeed;
        spinner.dropPanelShowDelay = 0.2f;
        panel.SetActive(true);
        spinner.Initialize("case_a", null, _ => Events.Add("calculated"));
        return spinner;
    }

    private static string Owned() => "case_a=" + CustomizationMain.ItemCount("case_a") + " knife=" + CustomizationMain.ItemCount("item_knife")
        + " rifle=" + CustomizationMain.ItemCount("item_rifle") + " kit=" + CustomizationMain.ItemCount("kit_a");

    /// <summary>
    /// The text Owned should give after one drop from a player who had none of these items; cases
    /// is the number of cases left.
    /// </summary>
    private static string OwnedAfter(DropContainer drop, int cases) => "case_a=" + cases
        + " knife=" + (drop.id == "knife" ? 1 : 0) + " rifle=" + (drop.id == "rifle" ? 1 : 0) + " kit=" + (drop.id == "kit" ? 1 : 0);

    [Theory]
    [InlineData(5, 30f)]
    [InlineData(5, -30f)]
    [InlineData(3, 80f)]
    [InlineData(1, 12f)]
    public void The_strip_stops_with_its_drop_in_the_middle(int shown, float speed)
    {
        // Two cases are given so that one is left: a second spend would show in the comparison.
        CustomizationMain.AddItem("case_a", 2, "lootbox", SavePriority.NotImportant);
        var spinner = Strip(shown, speed);
        // The strip holds one cell more than it shows, so 5 shown cells need 6 children.
        Assert.Equal(shown + 1, spinner.caseRaw!.ChildCount);
        Assert.True(spinner.Spin());
        Assert.False(EventSystem.Enabled);
        var drop = spinner.Drop!;
        // Checked before any frame runs: the case is spent and the drop granted by Spin itself,
        // not by the end of the animation.
        Assert.Equal(OwnedAfter(drop, 1), Owned());
        // The limit turns a strip that never stops into a failed check instead of an endless loop.
        var frames = 0;
        while (spinner.Spinning && frames++ < 3000) Host.RunFrames(1);
        Assert.False(spinner.Spinning);
        Assert.True(EventSystem.Enabled);
        // Integer division finds the middle cell: index 2 of 5, 1 of 3, 0 of 1. It must hold the
        // very row that was granted.
        Assert.Same(drop, spinner.caseRaw.GetChild(shown / 2).GameObject.GetComponent<RouletteBlock>()!.info);
        // Twenty frames of 0.02 s make 0.4 s, which is past the reveal delay of 0.2 s set in
        // Strip.
        Host.RunFrames(20);
        Assert.True(spinner.IsDestroyed);
        Assert.Equal(["calculated"], Events);
        // The same counts as right after Spin, so stopping and revealing granted nothing more.
        Assert.Equal(OwnedAfter(drop, 1), Owned());
    }

    /// <summary>
    /// A positive frames value goes back in mid-spin; -1 stands for running until the spin ends,
    /// which leaves the strip in its reveal.
    /// </summary>
    [Theory]
    [InlineData("during the spin", 3)]
    [InlineData("during the reveal", -1)]
    public void Back_during_a_spin_or_its_reveal_loses_nothing_and_gives_input_back(string when, int frames)
    {
        CustomizationMain.AddItem("case_a", 1, "lootbox", SavePriority.NotImportant);
        var spinner = Strip();
        Assert.True(spinner.Spin());
        if (frames > 0) Host.RunFrames(frames);
        else
            while (spinner.Spinning) Host.RunFrames(1);
        Assert.Equal(frames < 0, spinner.Revealing);
        // A second Spin is refused during the spin and during the reveal, so a repeated press
        // cannot spend another case.
        Assert.False(spinner.Spin());
        spinner.OnBackButtonPressed();
        Host.RunFrames(1);
        Assert.True(spinner.IsDestroyed, when);
        Assert.True(EventSystem.Enabled);
        // Leaving early still runs the callback, and only once.
        Assert.Equal(["calculated"], Events);
        Assert.Equal(OwnedAfter(spinner.Drop!, 0), Owned());
    }

    [Fact]
    public void The_back_key_during_a_spin_reaches_the_strip_not_the_screen_under_it()
    {
        var keys = new Engine.InputSystem.SimulatedInput();
        Engine.InputSystem.Input.UseBackend(keys);
        CustomizationMain.AddItem("case_a", 1, "lootbox", SavePriority.NotImportant);
        var screen = new GameObject("screen").AddComponent<ScreenUnder>();
        // The screen registers before the strip exists, so the key press must go to the strip even
        // though another handler is waiting.
        UI.BackKey.Register(screen);
        var spinner = Strip();
        Assert.True(spinner.Spin());
        Host.RunFrames(3);
        keys.Press(Engine.InputSystem.Key.Escape);
        Host.RunFrames(1);
        keys.Release(Engine.InputSystem.Key.Escape);
        Host.RunFrames(1);
        Assert.True(spinner.IsDestroyed);
        Assert.False(screen.closed);
        Assert.Equal(["calculated"], Events);
        Assert.True(EventSystem.Enabled);
    }

    /// <summary>
    /// Wants the back key at all times, so closed can stay false only if the strip took the press.
    /// </summary>
    private sealed class ScreenUnder : Behaviour, UI.IBackKeyHandler
    {
        public bool closed;

        public UI.BackKeyLayer BackLayer => UI.BackKeyLayer.Screen;

        public bool WantsBack => true;

        public void OnBack() => closed = true;
    }

    [Fact]
    public void A_restart_during_the_spin_keeps_the_spent_case_and_its_drop()
    {
        CustomizationMain.AddItem("case_a", 1, "lootbox", SavePriority.NotImportant);
        var spinner = Strip();
        Assert.True(spinner.Spin());
        Host.RunFrames(2);
        // Worked out before the restart, while the spinner and its drop are still at hand.
        var expected = OwnedAfter(spinner.Drop!, 0);
        Restart();
        // Drops the storage state held in memory, so Owned reads what was saved at the moment of
        // the spin, even though the case was added as NotImportant.
        SavingStorage.ResetForTests();
        Assert.Equal(expected, Owned());
    }

    /// <summary>
    /// Each row spoils one value: no spin speed, a stop speed of 2, no shown cells, a spin speed
    /// that is not a number, no animation speed. Spin must refuse before it spends the case or
    /// switches input off.
    /// </summary>
    [Theory]
    [InlineData(5, 0f, 4f, 3f)]
    [InlineData(5, 30f, 2f, 3f)]
    [InlineData(0, 30f, 4f, 3f)]
    [InlineData(5, float.NaN, 4f, 3f)]
    [InlineData(5, 30f, 4f, 0f)]
    public void A_strip_that_could_not_stop_does_not_spin(int shown, float spin, float stop, float animate)
    {
        CustomizationMain.AddItem("case_a", 1, "lootbox", SavePriority.NotImportant);
        var spinner = Strip(shown, spin, stop, animate);
        Assert.False(spinner.Spin());
        Assert.True(EventSystem.Enabled);
        Assert.Equal("case_a=1 knife=0 rifle=0 kit=0", Owned());
    }

    [Fact]
    public void No_case_owned_no_spin()
    {
        // The refusal must also leave the count at 0, not take it below.
        var spinner = Strip();
        Assert.False(spinner.Spin());
        Assert.Equal("case_a=0 knife=0 rifle=0 kit=0", Owned());
    }

    [Fact]
    public void The_strip_moves_by_frame_time()
    {
        // Two cases, because each of the two strips spends one.
        CustomizationMain.AddItem("case_a", 2, "lootbox", SavePriority.NotImportant);
        var slow = Strip(spinSpeed: 3f, stopSpeed: 3f, animateSpeed: 3f);
        Assert.True(slow.Spin());
        Host.RunFrames(10);
        var at50 = slow.caseRaw!.AnchoredPosition.X;
        Destroy(slow.GameObject);
        Host.RunFrames(1);
        // Doubles the frame time from 0.02 s to 0.04 s, so 5 frames now cover the same 0.2 s as
        // the 10 before.
        UseFrameTime(0.04f);
        var other = Strip(spinSpeed: 3f, stopSpeed: 3f, animateSpeed: 3f);
        Assert.True(other.Spin());
        Host.RunFrames(5);
        Assert.Equal(at50, other.caseRaw!.AnchoredPosition.X, 2);
        // A speed of 3 moves the strip 3 * 60 = 180 units a second, which is 36 after 0.2 s.
        Assert.Equal(3f * 60f * 0.2f, at50, 2);
    }

    private static void Destroy(GameObject go) => EngineObject.Destroy(go);
}
