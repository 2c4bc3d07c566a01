/*
 * Checks how a SceneEvent runs its persistent calls and runtime listeners, and which methods
 * content may name in such a call. The first test builds the event in code and reads the Journal
 * for the calls that got through. The theory goes through scene JSON, where a refused method makes
 * Prepare fail before anything is loaded.
 */
using Engine.Content;
using Engine.Diagnostics;
using Engine.Objects;

namespace Engine.Tests.Content;

[Collection("Engine")]
public class SceneEventTests : ContentFixture
{
    [Fact]
    public void A_call_to_a_destroyed_target_does_nothing_and_a_throwing_call_does_not_stop_the_rest()
    {
        var a = new GameObject("A").AddComponent<Probe>();
        var b = new GameObject("B").AddComponent<Probe>();
        var ev = new WordEvent();
        // Fired passes on the argument given to Invoke, so this call would write "A.Say:hi" if its
        // target were still alive. The Fixed call below ignores that argument and uses its stored
        // "fixed".
        ev.AddPersistent(new PersistentCall(a, typeof(Probe).GetMethod(nameof(Probe.Say))!, PersistentCallMode.Fired, null));
        ev.AddPersistent(new PersistentCall(b, typeof(Probe).GetMethod(nameof(Probe.Boom))!, PersistentCallMode.NoArgument, null));
        ev.AddPersistent(new PersistentCall(b, typeof(Probe).GetMethod(nameof(Probe.Say))!, PersistentCallMode.Fixed, "fixed"));
        ev.AddListener(w => Journal.Add($"listener:{w}"));
        Journal.Clear();

        EngineObject.Destroy(a.GameObject);
        ev.Invoke("hi");

        Assert.Equal(["B.Say:fixed", "listener:hi"], Journal);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));

        // Only the runtime listener goes; the persistent calls stay, so B still answers the next
        // Invoke.
        ev.RemoveAllListeners();
        Journal.Clear();
        ev.Invoke("again");
        Assert.Equal(["B.Say:fixed"], Journal);
    }

    /// <summary>
    /// A null in the second column means that the method is accepted. Hidden has an internal
    /// setter, and get_Armed is a getter, so both are refused although such methods exist on Probe.
    /// </summary>
    [Theory]
    [InlineData("set_Armed", null)]
    [InlineData("set_Hidden", "no method")]
    [InlineData("get_Armed", "no method")]
    public void Content_may_call_a_public_property_setter_but_no_other_accessor(string method, string? refused)
    {
        const string P = "Engine.Tests.Content.Probe";
        Put("scenes/S.scene.json", $$"""
            { 'objects': [ { 'id': 'p', 'name': 'P', 'components': [ { 'type': '{{P}}',
                'onDone': [ { 'target': { '$ref': 'p', 'component': '{{P}}' }, 'method': '{{method}}', 'arg': true } ] } ] } ] }
            """);
        Engine.Scenes.SceneManager.UseSource(new ContentSceneSource());
        if (refused is not null)
        {
            var e = Assert.ThrowsAny<ContentException>(() => new ContentSceneSource().Prepare("S"));
            Assert.Contains("onDone", e.Message);
            return;
        }
        Engine.Scenes.SceneManager.LoadScene("S");
        Frames(1);
        var probe = Engine.Scenes.Finder.First<Probe>()!;
        probe.onDone.Invoke();
        Assert.True(probe.Armed);
    }
}
