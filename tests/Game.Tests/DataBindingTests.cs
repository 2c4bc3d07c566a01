/*
 * Checks how values sent with DataManager.UpdateData reach the components that display them.
 * Display creates a component listening to one id; it is registered while the next frame runs, so
 * tests call Host.RunFrames before they send anything. After that an update is delivered within
 * the call itself, and results are read straight after it. Only the pulse's quiet period and the
 * removal of a destroyed display need further frames.
 */
using System.Numerics;
using DataManagingSystem;
using Engine.Objects;
using Engine.UI;
using Helpers;

namespace GameTests;

public class DataBindingTests : GameTest
{
    /// <summary>
    /// The id is assigned before a frame runs, so the component registers under it rather than
    /// under its default.
    /// </summary>
    private T Display<T>(string id) where T : DataChangeResiever, new()
    {
        var d = new GameObject(typeof(T).Name).AddComponent<T>();
        d.id = id;
        return d;
    }

    [Fact]
    public void A_float_reaches_every_display_in_registration_order_and_shows_short_text()
    {
        var text = new GameObject("Text", true, rect: true).AddComponent<Text>();
        var image = new GameObject("Image", true, rect: true).AddComponent<Image>();
        Display<DCRTextField>("v").field = text;
        Display<DCRSpriteFill>("v").fill = image;
        // Records what the other two displays show at the moment the event fires, which is how the
        // delivery order becomes visible.
        var seen = new List<(string, float)>();
        // Registered last, so it sees what the two before it have shown.
        Display<DCREvents>("v").floatEvent.AddListener(_ => seen.Add((text.Value, image.FillAmount)));
        Host.RunFrames(1);
        DataManager.UpdateData("v", 0.9f);
        Assert.Equal("0.9", text.Value);
        // The fill is a share of a maximum of 100 here, so 0.9 gives 0.009 while the text shows
        // the raw value.
        Assert.Equal(0.009f, image.FillAmount, 5);
        Assert.Equal([("0.9", image.FillAmount)], seen);
        DataManager.UpdateData("v", new Vector3(1, 2.5f, 3));
        Assert.Equal("(1.0, 2.5, 3.0)", text.Value);
    }

    /// <summary>
    /// With the maximum of 100, 50 gives 0.5 and 250 gives 2.5, limited to 1. The row with -5
    /// expects 1 because that is what the image holds before the update.
    /// </summary>
    [Theory]
    [InlineData(250f, 1f)]
    [InlineData(50f, 0.5f)]
    [InlineData(-5f, 1f)] // negatives are ignored: the fill keeps its value
    public void Fill_shows_the_share_of_its_maximum_limited_to_whole(float value, float fill)
    {
        var image = new GameObject("Image", true, rect: true).AddComponent<Image>();
        var d = Display<DCRSpriteFill>("f");
        d.fill = image;
        Host.RunFrames(1);
        DataManager.UpdateData("f", value);
        Assert.Equal(fill, image.FillAmount, 5);
    }

    /// <summary>
    /// The rows are built around a threshold of 1, which the activator has without being told. The
    /// value -1 is ignored under every condition, even less and lessAndEqual, where it would
    /// satisfy the comparison.
    /// </summary>
    [Theory]
    [InlineData(DCRObjectActivator.ObjectCondition.lessAndEqual, new[] { 0.5f, 1f }, new[] { 2f, -1f })]
    [InlineData(DCRObjectActivator.ObjectCondition.moreAndEqual, new[] { 1f, 2f }, new[] { 0.5f, -1f })]
    [InlineData(DCRObjectActivator.ObjectCondition.less, new[] { 0.5f }, new[] { 1f, 2f, -1f })]
    [InlineData(DCRObjectActivator.ObjectCondition.more, new[] { 2f }, new[] { 0.5f, 1f, -1f })]
    [InlineData(DCRObjectActivator.ObjectCondition.equal, new[] { 1f }, new[] { 0.5f, 2f, -1f })]
    public void Activator_takes_the_values_its_condition_holds_for(DCRObjectActivator.ObjectCondition type, float[] taken, float[] ignored)
    {
        var a = Display<DCRObjectActivator>("a");
        a.conditionType = type;
        Host.RunFrames(1);
        foreach (var v in ignored)
        {
            // 5 serves as a marker: a value that is taken sets the timer to 0, an ignored one
            // leaves it at 5. It is set again for each value so that one result cannot hide the
            // next.
            a.changesCheckTimer = 5f;
            DataManager.UpdateData("a", v);
            Assert.Equal(5f, a.changesCheckTimer);
        }
        foreach (var v in taken)
        {
            a.changesCheckTimer = 5f;
            DataManager.UpdateData("a", v);
            Assert.Equal(0f, a.changesCheckTimer);
        }
    }

    [Fact]
    public void Pulse_turns_true_once_per_burst_and_false_after_quiet()
    {
        var t = Display<DCRTextField>("p");
        var pulses = new List<bool>();
        var c = new BoolEventContainer();
        c.action.AddListener(pulses.Add);
        t.onDataUpdate.events.Add(c);
        DataManager.UpdateData("p", 1f); // not registered yet: nothing
        Host.RunFrames(12);
        // The quiet time after registration reports one false, although no update was delivered.
        Assert.Equal([false], pulses);
        DataManager.UpdateData("p", 1f);
        DataManager.UpdateData("p", 2f);
        DataManager.UpdateData("p", 3f);
        // Three updates in a row raise true only once, at the start of the burst.
        Assert.Equal([false, true], pulses);
        // An update after every frame keeps the burst alive, so no false may come during these 20
        // frames. Skip(1) leaves out the false from the start.
        for (var i = 0; i < 20; i++)
        {
            Host.RunFrames(1);
            DataManager.UpdateData("p", i);
        }
        Assert.DoesNotContain(false, pulses.Skip(1));
        Host.RunFrames(12);
        Assert.False(pulses[^1]);
        // One false from the start and one from the end of the burst.
        Assert.Equal(2, pulses.Count(p => !p));
    }

    [Fact]
    public void Only_changes_ignores_initial_defaults_but_delivers_a_first_empty_text()
    {
        var e = Display<DCREvents>("e");
        e.updateOnlyChanges = true;
        var got = new List<object>();
        e.floatEvent.AddListener(v => got.Add(v));
        e.stringEvent.AddListener(v => got.Add(v));
        e.vector3Event.AddListener(v => got.Add(v));
        Host.RunFrames(1);
        DataManager.UpdateData("e", 0f);
        DataManager.UpdateData("e", Vector3.Zero);
        DataManager.UpdateData("e", "");
        DataManager.UpdateData("e", "");
        // Zero and Vector3.Zero equal the initial defaults and are dropped. The first empty text
        // is delivered, the second is not, as it changes nothing.
        Assert.Equal<object>([""], got);
    }

    [Fact]
    public void Removing_the_last_display_removes_the_id()
    {
        var d = Display<DCRTextField>("gone");
        Host.RunFrames(1);
        Assert.True(DataManager.resieversDictionary.ContainsKey("gone"));
        // The entry is checked a frame after Destroy. This was the only display for the id, so the
        // key itself must go, not just the display.
        EngineObject.Destroy(d.GameObject);
        Host.RunFrames(1);
        Assert.False(DataManager.resieversDictionary.ContainsKey("gone"));
    }
}
