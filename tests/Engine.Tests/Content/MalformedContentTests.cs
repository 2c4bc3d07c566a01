/*
 * Checks that faulty scenes and prefabs are refused with a ContentException whose message opens
 * with the file and the JSON path of the fault. The first theory wraps a faulty component in a
 * two-object scene and tries it twice, through ContentSceneSource.Prepare, which throws, and
 * through SceneManager, where the failure ends up in the operation's Error. The second theory puts
 * the fault in the object tree itself, including inside a prefab that the scene uses.
 */
using Engine.Content;
using Engine.Objects;
using Engine.Scenes;

namespace Engine.Tests.Content;

[Collection("Engine")]
public class MalformedContentTests : ContentFixture
{
    private const string P = "Engine.Tests.Content.Probe";

    /// <summary>
    /// Each row holds a label, the component JSON and the start of the expected message after the
    /// file name. The component sits in the second object, hence objects[1] in the paths, and 'me'
    /// is that object's own id. Mood has just the values 0 and 3, so 1 is refused although it lies
    /// between them.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "bad JSON", "{ 'objects': [ { 'name': 'First' }, ", "$: invalid JSON" },
        { "unknown type", "{ 'type': 'Nope.Thing' }", "$.objects[1].components[0].type: unknown component type 'Nope.Thing'" },
        { "unknown field", $"{{ 'type': '{P}', 'sped': 1 }}", "$.objects[1].components[0].sped: unknown field 'sped'" },
        { "wrong value", $"{{ 'type': '{P}', 'speed': 'fast' }}", "$.objects[1].components[0].speed: expected a number" },
        { "missing id", $"{{ 'type': '{P}', 'buddy': {{ '$ref': 'ghost' }} }}", "$.objects[1].components[0].buddy.$ref: no object with id 'ghost'" },
        { "missing method", $"{{ 'type': '{P}', 'onDone': [ {{ 'target': {{ '$ref': 'me', 'component': '{P}' }}, 'method': 'Fly' }} ] }}", "$.objects[1].components[0].onDone[0].method: Probe has no method 'Fly'" },
        { "wrong argument", $"{{ 'type': '{P}', 'onDone': [ {{ 'target': {{ '$ref': 'me', 'component': '{P}' }}, 'method': 'Count', 'arg': 'x' }} ] }}", "$.objects[1].components[0].onDone[0].arg: expected a whole number" },
        { "missing asset", $"{{ 'type': '{P}', 'icon': {{ '$asset': 'nowhere' }} }}", "$.objects[1].components[0].icon.$asset: no Texture2D at 'nowhere'" },
        { "escaping path", $"{{ 'type': '{P}', 'icon': {{ '$asset': '../secret' }} }}", "$.objects[1].components[0].icon.$asset: '../secret'" },
        { "enum out of range", $"{{ 'type': '{P}', 'mood': 1 }}", "$.objects[1].components[0].mood: 1 is not a value of Mood" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Malformed_scene_is_refused_with_file_and_path_and_nothing_is_loaded(string why, string component, string expected)
    {
        // The "bad JSON" row is a whole broken document, so it is stored as it stands instead of
        // being wrapped as a component.
        var json = why == "bad JSON" ? component : $"{{ 'objects': [ {{ 'name': 'First' }}, {{ 'id': 'me', 'name': 'Second', 'components': [ {component} ] }} ] }}";
        Put("scenes/Bad.scene.json", json);

        var e = Assert.Throws<ContentException>(() => new ContentSceneSource().Prepare("Bad"));
        Assert.StartsWith("scenes/Bad.scene.json: " + expected, e.Message);

        SceneManager.UseSource(new ContentSceneSource());
        var op = SceneManager.LoadScene("Bad");
        Frames(1);
        Assert.NotNull(op.Error);
        // First is well formed and comes before the fault, so finding it would mean that the scene
        // was partly built.
        Assert.Null(GameObject.Find("First"));
        Assert.DoesNotContain(SceneManager.LoadedScenes, s => s.Name == "Bad");
    }

    /// <summary>
    /// The prefab 'p/Loop' lists itself as a child, so its message names the prefab file and a path
    /// within it, not the scene that asked for it.
    /// </summary>
    [Theory]
    [InlineData("{ 'id': 'a' }, { 'id': 'a' }", "scenes/Bad.scene.json: $.objects[1].id: duplicate id 'a'")]
    [InlineData("{ 'prefab': 'p/Loop' }", "p/Loop.prefab.json: $.children[0].prefab: prefab 'p/Loop' contains itself")]
    [InlineData("{ 'prefab': 'p/Box', 'overrides': [ { 'path': 'Nope', 'active': false } ] }", "scenes/Bad.scene.json: $.objects[0].overrides[0].path: no object 'Nope'")]
    [InlineData("{ 'name': 'x', 'transform': { 'position': [1, 2] } }", "scenes/Bad.scene.json: $.objects[0].transform.position: expected an array of 3 numbers")]
    public void Malformed_trees_are_refused_with_the_file_that_holds_the_fault(string objects, string expected)
    {
        Put("p/Box.prefab.json", "{ 'name': 'Box' }");
        Put("p/Loop.prefab.json", "{ 'name': 'Loop', 'children': [ { 'prefab': 'p/Loop' } ] }");
        Put("scenes/Bad.scene.json", $"{{ 'objects': [ {objects} ] }}");
        var e = Assert.Throws<ContentException>(() => new ContentSceneSource().Prepare("Bad"));
        Assert.StartsWith(expected, e.Message);
    }
}
