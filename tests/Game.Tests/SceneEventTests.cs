/*
 * Checks the event wrappers that scenes use: bool events with switches and delays, formatted text
 * events, saved bools and state events. Listeners record what was fired into lists, and the tests
 * compare those lists. Delayed events need an UpgradedEventsSingltone in the scene to run the
 * wait, and the saved bool goes through Preferences.
 */
using Engine.Objects;
using Engine.Storage;
using Helpers;
using Utility;

namespace GameTests;

public class SceneEventTests : GameTest
{
    /// <summary>
    /// The returned list records each fired value in order, so an empty list means that nothing
    /// fired.
    /// </summary>
    private static (BoolEventContainer C, List<bool> Fired) Container(bool inversed = false, bool onlyTrue = false, bool onlyFalse = false, float delay = 0f)
    {
        var c = new BoolEventContainer { inversed = inversed, onlyTrue = onlyTrue, onlyFalse = onlyFalse, delay = delay };
        var fired = new List<bool>();
        c.action.AddListener(fired.Add);
        return (c, fired);
    }

    /// <summary>
    /// The filters look at the input, before inversion: with inversed and onlyTrue, an input of
    /// true passes and fires false. With both filters set, onlyTrue wins, so true fires and false
    /// does not. A null stands for nothing fired.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true, true)]
    [InlineData(true, false, false, true, false)]
    [InlineData(true, false, false, false, true)]
    [InlineData(false, true, false, false, null)]
    [InlineData(true, true, false, true, false)]
    [InlineData(false, false, true, true, null)]
    [InlineData(true, false, true, false, true)]
    [InlineData(false, true, true, true, true)]
    [InlineData(false, true, true, false, null)]
    public void Switches_decide_the_fired_value(bool inversed, bool onlyTrue, bool onlyFalse, bool input, bool? expected)
    {
        var (c, fired) = Container(inversed, onlyTrue, onlyFalse);
        c.Invoke(input);
        Assert.Equal(expected is { } e ? [e] : [], fired);
    }

    /// <summary>
    /// The delay of 0.5 s ends between frames 24 and 26. Inversion is switched on after Invoke and
    /// still applies, so the switches are read when the event fires. The entry without a delay
    /// fires at once and is not held up by the one before it.
    /// </summary>
    [Fact]
    public void Delayed_entry_fires_later_with_its_switches_as_they_are_then()
    {
        new GameObject("host").AddComponent<UpgradedEventsSingltone>();
        var (delayed, firedLate) = Container(delay: 0.5f);
        var (now, firedNow) = Container();
        var group = new BoolEventGroup { events = [delayed, now] };
        group.Invoke(true);
        Assert.Equal([true], firedNow);
        Assert.Empty(firedLate);
        delayed.inversed = true;
        Host.RunFrames(24);
        Assert.Empty(firedLate);
        Host.RunFrames(2);
        Assert.Equal([false], firedLate);
    }

    /// <summary>
    /// The error comes out of Invoke itself, so a missing host shows up at the call and not later.
    /// </summary>
    [Fact]
    public void Delayed_entry_without_a_host_fails_in_the_caller()
    {
        var (c, _) = Container(delay: 1f);
        Assert.Throws<InvalidOperationException>(() => c.Invoke(true));
    }

    /// <summary>
    /// Spare texts are ignored: "c" has no placeholder in the second format.
    /// </summary>
    [Theory]
    [InlineData("{0}", new[] { "a" }, "a")]
    [InlineData("{1}-{0}", new[] { "a", "b", "c" }, "b-a")]
    public void Formatted_event_fills_the_format(string format, string[] data, string expected)
    {
        var e = new StringVelmarEventFormated { format = format };
        string? got = null;
        e.action.AddListener(s => got = s);
        e.Invoke(data);
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// The text is formatted before the listeners are called, so a failure leaves them untouched.
    /// </summary>
    [Fact]
    public void Formatted_event_with_too_few_texts_fires_nothing()
    {
        var e = new StringVelmarEventFormated { format = "{0}{1}" };
        var fired = false;
        e.action.AddListener(_ => fired = true);
        Assert.Throws<FormatException>(() => e.Invoke("a"));
        Assert.False(fired);
    }

    /// <summary>
    /// The stored 5 counts as true and is written back as 1. The bool event must fire before the
    /// load event, so that listeners of the latter see the value already applied.
    /// </summary>
    [Fact]
    public void Saved_bool_is_restored_rewritten_and_reported()
    {
        Preferences.SetInt("VelmarEvents.BoolParameter.k", 5);
        var go = new GameObject("v", active: false);
        var v = go.AddComponent<VelmarEventsUpgraded>();
        v.isSavedData = true;
        v.savedKey = "k";
        var order = new List<string>();
        v.boolEvent.events.Add(Container().C);
        v.boolEvent.events[0].action.AddListener(b => order.Add("bool:" + b));
        v.loadDataEvent.events.Add(Container().C);
        v.loadDataEvent.events[0].action.AddListener(b => order.Add("load:" + b));
        go.SetActive(true);
        Host.RunFrames(1);
        Assert.Equal(["bool:True", "load:True"], order);
        Assert.Equal(1, Preferences.GetInt("VelmarEvents.BoolParameter.k"));
        // A condition name that matches nothing must not throw.
        v.InvokeCondition("nothing");
    }

    /// <summary>
    /// The state is set to loop, so a refresh for onChange is ignored even though its value is
    /// true.
    /// </summary>
    [Fact]
    public void BoolState_reacts_only_to_its_moment()
    {
        var state = new BoolState { updateType = UpdateType.loop };
        var (c, fired) = Container();
        state.action.events.Add(c);
        state.Refresh(UpdateType.onChange, true);
        Assert.Empty(fired);
        state.Refresh(UpdateType.loop, true);
        Assert.Equal([true], fired);
    }
}
