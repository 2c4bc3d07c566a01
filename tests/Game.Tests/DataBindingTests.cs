using System.Numerics;
using DataManagingSystem;
using Engine.Objects;
using Helpers;

namespace GameTests;

public class DataBindingTests : GameTest
{
    private sealed class Widget : ITextWidget, IFillImage
    {
        public List<string> Order { get; init; } = [];
        public string text { get => field ?? ""; set { field = value; Order.Add("text"); } }
        public float fillAmount { get; set { field = value; Order.Add("fill"); } }
    }

    private T Display<T>(string id) where T : DataChangeResiever, new()
    {
        var d = new GameObject(typeof(T).Name).AddComponent<T>();
        d.id = id;
        return d;
    }

    [Fact]
    public void A_float_reaches_every_display_in_registration_order_and_shows_short_text()
    {
        var order = new List<string>();
        var w = new Widget { Order = order };
        Display<DCRTextField>("v").field = w;
        Display<DCRSpriteFill>("v").fill = w;
        Host.RunFrames(1);
        DataManager.UpdateData("v", 0.9f);
        Assert.Equal(["text", "fill"], order);
        Assert.Equal("0.9", w.text);
        Assert.Equal(0.009f, w.fillAmount, 5);
        DataManager.UpdateData("v", new Vector3(1, 2.5f, 3));
        Assert.Equal("(1.0, 2.5, 3.0)", w.text);
    }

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
        Assert.Equal([false], pulses);
        DataManager.UpdateData("p", 1f);
        DataManager.UpdateData("p", 2f);
        DataManager.UpdateData("p", 3f);
        Assert.Equal([false, true], pulses);
        for (var i = 0; i < 20; i++)
        {
            Host.RunFrames(1);
            DataManager.UpdateData("p", i);
        }
        Assert.DoesNotContain(false, pulses.Skip(1));
        Host.RunFrames(12);
        Assert.False(pulses[^1]);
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
        Assert.Equal<object>([""], got);
    }

    [Fact]
    public void Removing_the_last_display_removes_the_id()
    {
        var d = Display<DCRTextField>("gone");
        Host.RunFrames(1);
        Assert.True(DataManager.resieversDictionary.ContainsKey("gone"));
        EngineObject.Destroy(d.GameObject);
        Host.RunFrames(1);
        Assert.False(DataManager.resieversDictionary.ContainsKey("gone"));
    }
}
