/*
 * Exercises the tuning panel against a live character manager: text written into fields through
 * key paths, rows built from templates, and values saved to and loaded from the preferences. The
 * constructor lays a floor, spawns the manager and creates the editor, and Param then adds the
 * parameters a test needs. Writes go through the static UpdateValue, which finds a parameter by
 * id, and the tests check the manager's fields directly. The later tests use StepsEditor and
 * StepRow to build the acceleration table's rows by hand, and change cell text without
 * notification so that UpdateValue is what commits it.
 */
using System.Numerics;
using CharacterModule.Vorn;
using Engine.Objects;
using Engine.Storage;
using Engine.UI;
using TestingSystem;
using static TestingSystem.TestSettingEditor;

namespace GameTests.Gameplay;

/// <summary>The tuning panel: live fields by path, rows, save and load, the acceleration table.</summary>
public sealed class TuningPanelTests : MovementFixture
{
    private readonly VornCharacterManager manager;
    private readonly TestSettingEditor editor;

    public TuningPanelTests()
    {
        Floor();
        manager = Spawn(Vector3.Zero).Manager;
        editor = new GameObject("panel").AddComponent<TestSettingEditor>();
    }

    /// <summary>
    /// Adds a parameter straight to the editor's list, with the range 0 to 40. The first key
    /// repeats the target class and the later ones name the fields to walk from it. Ids may repeat,
    /// which the save test relies on.
    /// </summary>
    private EditingParameter Param(string id, ParamType type, params string[] keys)
    {
        var p = new EditingParameter { id = id, baseTargetClass = "VornCharacterManager", valueKeys = keys, type = type, displayName = id, min = 0, max = 40 };
        editor.parameters.Add(p);
        return p;
    }

    [Fact]
    public void Values_are_written_into_live_fields_by_path()
    {
        Param("speed", ParamType.slider, "VornCharacterManager", "frontMoveSpeed");
        Param("auto", ParamType.toggle, "VornCharacterManager", "autoJump");
        Param("offset", ParamType.vector3, "VornCharacterManager", "externalVelocity");
        TestSettingEditor.UpdateValue("speed", "12.5");
        TestSettingEditor.UpdateValue("auto", "true");
        // The uneven spacing is deliberate input: the vector parser has to accept extra blanks
        // after a comma.
        TestSettingEditor.UpdateValue("offset", "(1.0, -2.5,  0.3)");
        // No parameter has this id. The call must return without throwing and leave the three
        // values above as written.
        TestSettingEditor.UpdateValue("missing", "1");
        Assert.Equal(12.5f, manager.frontMoveSpeed);
        Assert.True(manager.autoJump);
        Assert.Equal(new Vector3(1f, -2.5f, 0.3f), manager.externalVelocity);
        Assert.True(TestSettingEditor.ParameterExist("auto"));
        Assert.Equal(12.5f, TestSettingEditor.GetParamValue("speed"));
    }

    [Fact]
    public void A_path_through_nested_fields_reaches_the_last_field()
    {
        // The path goes manager, onActivate, events. The resolved target is therefore the
        // onActivate object and not the manager, because setting the last field needs the object
        // that holds it.
        var p = Param("border", ParamType.slider, "VornCharacterManager", "onActivate", "events");
        Assert.Same(manager.onActivate, editor.GetParameter(p)!.target);
        Assert.Equal("events", editor.GetParameter(p)!.field.Name);
    }

    [Fact]
    public void Bad_text_and_bad_paths_are_reported_and_change_nothing()
    {
        Param("speed", ParamType.slider, "VornCharacterManager", "frontMoveSpeed");
        Param("nowhere", ParamType.slider, "VornCharacterManager", "noSuchField");
        TestSettingEditor.UpdateValue("speed", "fast");
        TestSettingEditor.UpdateValue("nowhere", "1");
        Assert.Equal(8f, manager.frontMoveSpeed);
        // One error comes from the text that is not a number, the other from the path that names
        // no field.
        Assert.Equal(2, Logged(Engine.Diagnostics.LogLevel.Error).Length);
    }

    [Fact]
    public void Save_merges_by_id_and_load_skips_unknown_ids()
    {
        Param("speed", ParamType.slider, "VornCharacterManager", "frontMoveSpeed");
        // Shares its id with the parameter above. Saving merges both into one container that keeps
        // the first one's place and the last one's value, so the data is 5 from backMoveSpeed.
        Param("speed", ParamType.slider, "VornCharacterManager", "backMoveSpeed");
        Param("pushes", ParamType.vector3, "VornCharacterManager", "externalVelocity");
        // Vectors are saved with one decimal, so 1.26 becomes 1.3 in the expected text.
        manager.externalVelocity = new Vector3(1.26f, 0, -3);
        editor.Save();
        Assert.Equal("{\"containers\":[{\"id\":\"speed\",\"paramType\":0,\"data\":\"5\"},{\"id\":\"pushes\",\"paramType\":2,\"data\":\"(1.3, 0.0, -3.0)\"}]}",
            Preferences.GetString(PrefsKey));
        // The unknown id comes first, to show that loading goes on past it to the next container.
        Preferences.SetString(PrefsKey, "{\"containers\":[{\"id\":\"ghost\",\"paramType\":0,\"data\":\"1\"},{\"id\":\"speed\",\"paramType\":0,\"data\":\"9\"}]}");
        editor.LoadSavedData();
        Assert.Equal(9f, manager.frontMoveSpeed);
        // With a doubled id, loading writes the first match: frontMoveSpeed becomes 9 and
        // backMoveSpeed keeps its 5.
        Assert.Equal(5f, manager.backMoveSpeed);
    }

    [Fact]
    public void Copy_to_clipboard_writes_one_line_per_parameter()
    {
        Param("speed", ParamType.slider, "VornCharacterManager", "frontMoveSpeed");
        Param("auto", ParamType.toggle, "VornCharacterManager", "autoJump");
        Param("pushes", ParamType.vector3, "VornCharacterManager", "externalVelocity");
        string? copied = null;
        // Replaces the clipboard writer with a capture, so the copied text can be compared without
        // a system clipboard.
        ClipboardText.Writer = t => copied = t;
        editor.CopyToClipboard();
        Assert.Equal("speed:8\nauto:False\npushes:(0.0, 0.0, 0.0)\n", copied);
    }

    /// <summary>
    /// Builds a slider row by hand with its slider, input and text parts wired up. Without a parent
    /// the row stays at the scene root.
    /// </summary>
    private static TestingSlider SliderRow(string name, Transform? parent = null)
    {
        var go = new GameObject(name, true, rect: true);
        if (parent is not null) go.Transform.SetParent(parent, false);
        var row = go.AddComponent<TestingSlider>();
        row.slider = go.AddComponent<Slider>();
        row.valueField = go.AddComponent<InputField>();
        row.header = new GameObject("header", true, rect: true).AddComponent<Text>();
        row.minField = new GameObject("min", true, rect: true).AddComponent<Text>();
        row.maxField = new GameObject("max", true, rect: true).AddComponent<Text>();
        return row;
    }

    [Fact]
    public void A_vector_moved_with_its_sliders_is_written_with_one_decimal_and_shown_with_two()
    {
        Param("pushes", ParamType.vector3, "VornCharacterManager", "externalVelocity");
        var go = new GameObject("v3", true, rect: true);
        var row = go.AddComponent<TestingVector3>();
        row.x = SliderRow("x");
        row.y = SliderRow("y");
        row.z = SliderRow("z");
        // The range given here, -10 to 10, is what the row shows, not the 0 to 40 that Param put
        // on the parameter.
        row.Initialize("pushes", "Pushes", 0, 0, 0, -10, 10);
        Assert.Equal("MIN: -10", row.x.minField!.Value);
        // Set without notification, so the explicit UpdateValue below does the writing. The
        // slider's 1.26 reaches the field as 1.3 through the one-decimal text, while the input box
        // shows 1.26.
        row.x.slider!.SetValueWithoutNotify(1.26f);
        row.UpdateValue();
        Assert.Equal(1.3f, manager.externalVelocity.X, 0.0001f);
        Assert.Equal("1.26", row.x.valueField!.Value);
        manager.externalVelocity = new Vector3(0, 4, 0);
        // Goes the other way: the changed field is read back into the row's sliders.
        editor.Refresh();
        Assert.Equal(4f, row.y.slider!.Value);
    }

    [Fact]
    public void The_panel_builds_a_row_per_parameter_from_its_templates()
    {
        Param("speed", ParamType.slider, "VornCharacterManager", "frontMoveSpeed");
        var content = new GameObject("sliders", true, rect: true).Transform;
        editor.sliderPrefab = SliderRow("template").GameObject;
        editor.slidersContent = content;
        // The rows are built during this frame, so the template and the content parent must be
        // assigned before it.
        Frames(1);
        var row = content.GetChild(0).GameObject.GetComponent<TestingSlider>()!;
        Assert.True(row.GameObject.ActiveSelf);
        // The template itself is hidden while its copy is shown; otherwise it would appear as an
        // extra row.
        Assert.False(editor.sliderPrefab.ActiveSelf);
        Assert.Equal("speed", row.Id);
        Assert.Equal(8f, row.slider!.Value);
        Assert.Equal("MAX: 40", row.maxField!.Value);
    }

    /// <summary>
    /// Makes a table row with two input children. Their names, border and value, are the ones Cell
    /// looks up, so they must change together.
    /// </summary>
    private GameObject StepRow()
    {
        var go = new GameObject("row", true, rect: true);
        new GameObject("border", true, rect: true).Transform.SetParent(go.Transform, false);
        go.Transform.Find("border")!.GameObject.AddComponent<InputField>();
        new GameObject("value", true, rect: true).Transform.SetParent(go.Transform, false);
        go.Transform.Find("value")!.GameObject.AddComponent<InputField>();
        return go;
    }

    private AclerationStepsEditor StepsEditor()
    {
        var steps = new GameObject("steps").AddComponent<AclerationStepsEditor>();
        steps.prefab = StepRow();
        steps.prefab.SetActive(false);
        steps.content = new GameObject("content", true, rect: true).Transform;
        // A header child sits in the content ahead of the rows, so child counts are one higher
        // than row counts.
        new GameObject("header", true, rect: true).Transform.SetParent(steps.content, false);
        return steps;
    }

    private static InputField Cell(GameObject row, string name) => row.Transform.Find(name)!.GameObject.GetComponent<InputField>()!;

    [Fact]
    public void The_acceleration_table_round_trips_through_rows_and_the_preferences()
    {
        var steps = StepsEditor();
        steps.Initialize();
        // The manager starts with four steps, and Initialize makes one row for each.
        Assert.Equal(4, steps.data.Count);
        Assert.Equal("10", Cell(steps.data[1], "border").Value);
        Cell(steps.data[3], "value").SetTextWithoutNotify("0.25");
        // The new row lands at index 4. Both its cells are filled before UpdateValue, since a cell
        // that is not a number makes the whole update fail.
        steps.NewValue();
        Cell(steps.data[4], "border").SetTextWithoutNotify("40");
        Cell(steps.data[4], "value").SetTextWithoutNotify("0");
        steps.UpdateValue();
        Assert.Equal(5, manager.acelerationSteps.Count);
        Assert.Equal(0.25f, manager.acelerationSteps[3].aceleration);
        editor.Save();
        Assert.Contains("\"steps\":[{\"speedBorder\":0,\"aceleration\":2}", Preferences.GetString(AclerationStepsEditor.PrefsKey));
        // Shrinks the live table to one step, so the five steps found after loading can only come
        // from the preferences.
        manager.acelerationSteps = Steps((0, 1));
        editor.LoadSavedData();
        Assert.Equal(5, manager.acelerationSteps.Count);
        Assert.Equal(40f, manager.acelerationSteps[4].speedBorder);
    }

    [Fact]
    public void A_shorter_loaded_table_leaves_extra_rows_shown_but_outside_the_table()
    {
        var steps = StepsEditor();
        steps.Initialize();
        Preferences.SetString(AclerationStepsEditor.PrefsKey, "{\"steps\":[{\"speedBorder\":0,\"aceleration\":3}]}");
        AclerationStepsEditor.Load();
        Assert.Single(steps.data);
        // The header and the four original rows are still children, though the data list now holds
        // one row.
        Assert.Equal(5, steps.content!.ChildCount);
        Assert.Equal("3", Cell(steps.data[0], "value").Value);
        // Writing back uses the data list and not the visible children, so the leftover rows add
        // no steps.
        steps.UpdateValue();
        Assert.Single(manager.acelerationSteps);
    }

    [Fact]
    public void A_row_that_is_not_a_number_leaves_the_table_unchanged()
    {
        var steps = StepsEditor();
        steps.Initialize();
        Cell(steps.data[0], "border").SetTextWithoutNotify("zero");
        steps.UpdateValue();
        Assert.Equal(4, manager.acelerationSteps.Count);
        // The message counts rows from one, so the bad row at index 0 is reported as row 1.
        Assert.Contains(Logged(Engine.Diagnostics.LogLevel.Error), l => l.Contains("row 1"));
        // Removing the bad row makes the table valid again, and the update then goes through with
        // the three rows left.
        steps.DeleteValue(steps.data[0]);
        steps.UpdateValue();
        Assert.Equal(3, manager.acelerationSteps.Count);
    }

    [Fact]
    public void Without_saved_panel_data_loading_changes_only_the_table()
    {
        StepsEditor();
        Param("speed", ParamType.slider, "VornCharacterManager", "frontMoveSpeed");
        // An empty steps array is valid saved data and clears the table. No panel data is stored,
        // so frontMoveSpeed keeps its 8.
        Preferences.SetString(AclerationStepsEditor.PrefsKey, "{\"steps\":[]}");
        editor.LoadSavedData();
        Assert.Empty(manager.acelerationSteps);
        Assert.Equal(8f, manager.frontMoveSpeed);
    }
}
