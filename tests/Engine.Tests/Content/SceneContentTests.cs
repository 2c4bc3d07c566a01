/*
 * Loads a scene that exercises many field kinds, a nested prefab, overrides, references and event
 * calls, then saves it, loads it again and instantiates its prefab. The constructor writes the Lid
 * and Crate prefabs and the Main scene and installs a ContentSceneSource, so each test starts with
 * that content in place. Probe's Journal shows what was set when an object woke, and that prefab
 * templates stay asleep.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Content;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Scenes;

namespace Engine.Tests.Content;

[Collection("Engine")]
public class SceneContentTests : ContentFixture
{
    private const string P = "Engine.Tests.Content.Probe";

    /// <summary>
    /// Lid is nested in Crate, and Crate is placed in Main as BigCrate. The values differ by level
    /// so that their source can be told: Lid has speed 1 in its prefab and 8 through the scene's
    /// override, while Crate keeps its own 2.
    /// </summary>
    public SceneContentTests()
    {
        Put("props/Lid.prefab.json", $"{{ 'name': 'Lid', 'components': [ {{ 'type': '{P}', 'speed': 1 }} ] }}");
        Put("props/Crate.prefab.json", $$"""
            { 'name': 'Crate', 'components': [ { 'type': '{{P}}', 'speed': 2, 'buddy': { '$ref': 'lid', 'component': '{{P}}' } } ],
              'children': [ { 'prefab': 'props/Lid', 'id': 'lid', 'transform': { 'position': [0, 1, 0] } } ] }
            """);
        // Hero refers to crate, ui and crate/lid, which come later in the file, so references can
        // be resolved only once all objects exist. The id crate/lid goes through the instance's id
        // in the scene to the id that the prefab gives its child.
        Put("scenes/Main.scene.json", $$"""
            { 'name': 'Main', 'settings': { 'fog': true, 'ambientLight': [0.1, 0.2, 0.3] },
              'objects': [
                { 'id': 'hero', 'name': 'Hero', 'layer': 3, 'tag': 'Player',
                  'transform': { 'position': [1, 2, 3], 'rotation': [0, 90, 0], 'scale': [2, 2, 2] },
                  'components': [ { 'type': '{{P}}', 'speed': 4.5, 'hits': 7, 'flag': true, 'label': 'hi', 'mood': 3,
                    'offset': [1, 2, 3], 'tint': [1, 0, 0], 'area': [0, 0, 4, 2], 'counts': [1, 2], 'secret': 9,
                    'loot': [ { 'item': 'gem', 'count': 2, 'ranges': [ { 'min': 1, 'max': 2 } ] } ],
                    'buddy': { '$ref': 'crate/lid', 'component': '{{P}}' }, 'target': { '$ref': 'crate' },
                    'follow': { '$ref': 'ui' }, 'spawn': { '$asset': 'props/Crate' },
                    'onDone': [ { 'target': { '$ref': 'crate', 'component': '{{P}}' }, 'method': 'Ping' },
                                { 'target': { '$ref': 'hero', 'component': '{{P}}' }, 'method': 'Count', 'arg': 5 } ],
                    'onWord': [ { 'target': { '$ref': 'crate/lid', 'component': '{{P}}' }, 'method': 'Say', 'dynamic': true } ] } ] },
                { 'prefab': 'props/Crate', 'id': 'crate', 'name': 'BigCrate', 'transform': { 'position': [5, 0, 0] },
                  'overrides': [ { 'path': 'Lid', 'type': '{{P}}', 'fields': { 'speed': 8, 'target': { '$ref': 'hero' } } } ] },
                { 'id': 'ui', 'name': 'Panel', 'active': false, 'rect': { 'anchorMin': [0, 0], 'anchorMax': [1, 1], 'sizeDelta': [10, 20] } }
              ] }
            """);
        SceneManager.UseSource(new ContentSceneSource());
    }

    private static Scene Load(string name)
    {
        // LoadScene only queues the load; the frame carries it out, and op.Scene and op.Error are
        // read after that.
        var op = SceneManager.LoadScene(name);
        Frames(1);
        Assert.Null(op.Error);
        return op.Scene!;
    }

    [Fact]
    public void Scene_with_a_nested_prefab_instance_references_and_calls_loads_instantiates_and_round_trips()
    {
        var scene = Load("Main");
        Assert.Equal(["Hero", "BigCrate", "Panel"], scene.RootObjects.Select(r => r.Name));
        var hero = scene.RootObjects[0];
        var crate = scene.RootObjects[1];
        var lid = crate.Transform.Find("Lid")!.GameObject;
        var p = hero.GetComponent<Probe>()!;

        Assert.Equal((3, "Player"), (hero.Layer, hero.Tag));
        Assert.Equal(new Vector3(1, 2, 3), hero.Transform.LocalPosition);
        Assert.Equal(90f, hero.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal((4.5f, 7, true, "hi", Mood.Angry, 9), (p.speed, p.hits, p.flag, p.label, p.mood, p.Secret));
        Assert.Equal((new Vector3(1, 2, 3), Color.Red, new Rect(0, 0, 4, 2)), (p.offset, p.tint, p.area));
        Assert.Equal([1, 2], p.counts);
        Assert.Equal(("gem", 2, 2f), (p.loot[0].item, p.loot[0].count, p.loot[0].ranges[0].max));
        Assert.Same(lid.GetComponent<Probe>(), p.buddy);
        Assert.Same(crate, p.target);
        Assert.Same(scene.RootObjects[2].Transform, p.follow);
        // The field is declared as Transform, but the object has a 'rect' in its JSON and so gets
        // the derived RectTransform.
        Assert.IsType<RectTransform>(p.follow);
        Assert.Equal(new Vector3(5, 0, 0), crate.Transform.Position);
        // The prefab's local offset (0, 1, 0) is added to the instance's position (5, 0, 0).
        Assert.Equal(new Vector3(5, 1, 0), lid.Transform.Position);
        Assert.Equal(8f, lid.GetComponent<Probe>()!.speed);
        Assert.Same(hero, lid.GetComponent<Probe>()!.target);
        // Inside the prefab the reference is just 'lid', and it resolves to the child of this
        // instance, not to the template's.
        Assert.Same(lid.GetComponent<Probe>(), crate.GetComponent<Probe>()!.buddy);
        Assert.True(SceneSettings.Of(scene)!.Fog);

        // Every field was set before the first Awake; the prefab template never woke.
        Assert.Contains("Hero.Awake buddy=Lid target=BigCrate speed=4.5", Journal);
        Assert.Contains("Lid.Awake buddy=- target=Hero speed=8", Journal);
        // The scene renames its instance to BigCrate, so an entry starting with "Crate." could
        // come only from the template.
        Assert.DoesNotContain(Journal, j => j.StartsWith("Crate.", StringComparison.Ordinal));
        Assert.False(p.spawn!.ActiveSelf);
        Assert.Null(GameObject.Find("Crate"));

        Journal.Clear();
        p.onDone.Invoke();
        p.onWord.Invoke("yo");
        // Calls run in the order of the JSON list. Count gets the fixed argument 5 from the
        // content, while Say is marked dynamic and gets the "yo" passed to Invoke.
        Assert.Equal(["BigCrate.Ping", "Hero.Count:5", "Lid.Say:yo"], Journal);

        var saved = ContentSerializer.WriteScene(scene);
        PutBytes("scenes/Again.scene.json", System.Text.Encoding.UTF8.GetBytes(saved));
        var again = Load("Again");
        // Saves the reloaded scene once more and compares the objects arrays as text, so a value
        // lost or changed on the way shows up as a difference. The settings are outside that
        // array, and Fog is checked on its own.
        Assert.Equal(Objects(saved), Objects(ContentSerializer.WriteScene(again)));
        Assert.True(SceneSettings.Of(again)!.Fog);

        Journal.Clear();
        // Main was replaced when Again was loaded, yet the template that its probe refers to can
        // still be instantiated.
        var copy = EngineObject.Instantiate(p.spawn!, new Vector3(0, 0, 9), Quaternion.Identity);
        // The template itself is inactive; the copy is switched on, which is also what makes its
        // probes wake.
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(new Vector3(0, 0, 9), copy.Transform.Position);
        Assert.Same(copy.Transform.Find("Lid")!.GameObject.GetComponent<Probe>(), copy.GetComponent<Probe>()!.buddy);
        // The copy has the prefab's own values, speeds 2 and 1 and no target. The scene's override
        // changed its instance and left the template alone.
        Assert.Equal(["Crate.Awake buddy=Lid target=- speed=2", "Lid.Awake buddy=- target=- speed=1"], Journal);
    }

    private static string Objects(string sceneJson) => JsonNode.Parse(sceneJson)!["objects"]!.ToJsonString();

    [Fact]
    public void A_loaded_prefab_is_a_sleeping_template_that_instantiates_afresh()
    {
        var template = Resources.Load<GameObject>("props/Crate")!;
        Assert.Same(template, Resources.Load<GameObject>("props/Crate"));
        Assert.Equal(2f, template.GetComponent<Probe>()!.speed);
        // Frames are run to show that the template does not wake later either, not just that it
        // was asleep right after loading.
        Frames(2);
        Assert.Empty(Journal);
        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template, a.Transform);
        Assert.NotSame(a.GetComponent<Probe>(), b.GetComponent<Probe>());
        Assert.Same(a.Transform, b.Transform.Parent);
        // Two instances with two probes each, Crate and Lid, make four Awake entries. The template
        // adds none.
        Assert.Equal(4, Journal.Count(j => j.EndsWith("Awake", StringComparison.Ordinal) || j.Contains(".Awake ")));
    }
}
