/*
 * Reads and writes component fields by reflection, from parameters that are set up as data.
 * GetParameter is the centre: it resolves a parameter to an object and a field, and the row
 * building, updating, refreshing, copying and saving all go through it. Nothing resolved is kept
 * for the next call, so each use walks the path again. Values travel as text through ValueText
 * when they are set, copied or saved. Saving and loading also carry the acceleration table of
 * AclerationStepsEditor along.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.Scenes;
using Engine.Storage;

namespace TestingSystem;

/// <summary>
/// The tuning panel: each parameter names a live field by a path of names and gets a row; the
/// values can be saved under "TestingData", loaded back and copied as text.
/// </summary>
public partial class TestSettingEditor : Behaviour
{
    public const string PrefsKey = "TestingData";

    private static TestSettingEditor? _instance;

    public List<EditingParameter> parameters = [];
    public GameObject? sliderPrefab;
    public Transform? slidersContent;
    public GameObject? togglePrefab;
    public Transform? togglesContent;
    public GameObject? vector3Prefab;
    public Transform? vector3Content;
    public GameObject? vector2Prefab;
    public Transform? vector2Content;

    /// <summary>The object reached by the last resolution.</summary>
    public object? targetObject;

    public static TestSettingEditor? Instance => _instance.Exists() ? _instance : _instance = Finder.First<TestSettingEditor>();

    /// <summary>
    /// Resolves the path in valueKeys: the first key names a component on the target, the second a
    /// field of it, and each further key a field of the previous field's value. With the keys Gun,
    /// recoil, x it finds the Gun component, reads the object in its recoil field and returns that
    /// object with its field x. Failure is logged and gives null.
    /// </summary>
    public ParameterInfo? GetParameter(EditingParameter parameter)
    {
        var keys = parameter.valueKeys;
        if (keys.Length < 2)
        {
            Log.Error($"<TestSettingEditor> [GetParameter] '{parameter.id}' needs a component name and a field name.");
            return null;
        }
        var owner = parameter.Target;
        var component = owner?.Components.FirstOrDefault(c => TypeNamed(c.GetType(), keys[0]) && !c.IsDestroyed);
        if (component is null)
        {
            Log.Error($"<TestSettingEditor> [GetParameter] '{parameter.id}': no component '{keys[0]}' on the target.");
            return null;
        }
        targetObject = component;
        object? holder = component;
        var field = FieldOf(component.GetType(), keys[1]);
        for (var i = 2; i < keys.Length && field is not null; i++)
        {
            // Steps into the value of the field found so far; the next key is looked up on that
            // value's runtime type, not the field's declared type.
            holder = field.GetValue(holder);
            if (holder is null) break;
            field = FieldOf(holder.GetType(), keys[i]);
        }
        // Both need checking: a null value on the way ends the loop with the earlier field still
        // set, and an unknown name leaves the holder set but no field.
        if (field is null || holder is null)
        {
            Log.Error($"<TestSettingEditor> [GetParameter] '{parameter.id}': the path {string.Join("/", keys)} names no field.");
            return null;
        }
        targetObject = holder;
        return new ParameterInfo(holder, field);
    }

    /// <summary>
    /// Takes the first parameter with this id and ignores an unknown one, so a saved value whose
    /// parameter is gone is skipped on loading.
    /// </summary>
    public static void UpdateValue(string id, string value)
    {
        var editor = Instance;
        var p = editor?.parameters.FirstOrDefault(x => x.id == id);
        if (p is not null) editor!.UpdateParameter(p, value);
    }

    public void UpdateParameter(EditingParameter parameter, string value)
    {
        if (GetParameter(parameter) is not { } info) return;
        // Text that cannot be converted to the field's type is logged and the field keeps its
        // value, so one bad saved entry does not stop the others from loading.
        try
        {
            info.field.SetValue(info.target, ValueText.Read(value, info.field.FieldType));
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            Log.Error($"<TestSettingEditor> [UpdateParameter] '{parameter.id}': \"{value}\" is not a {info.field.FieldType.Name}.");
        }
    }

    public static bool ParameterExist(string paramId) => Instance?.parameters.Any(p => p.id == paramId) ?? false;

    public static object? GetParamValue(string paramId)
    {
        var editor = Instance;
        var p = editor?.parameters.FirstOrDefault(x => x.id == paramId);
        return p is null ? null : editor!.GetParameter(p)?.Value;
    }

    public void Refresh()
    {
        foreach (var row in Finder.All<TestingRow>())
        {
            var p = parameters.FirstOrDefault(x => x.id == row.Id);
            // A parameter that does not resolve, or whose value is null, leaves its row as it is.
            if (p is not null && GetParameter(p)?.Value is { } value) row.RefreshFrom(value);
        }
    }

    public void CopyToClipboard()
    {
        var text = new StringBuilder();
        foreach (var p in parameters) text.Append(p.id).Append(':').Append(ValueText.Write(GetParameter(p)?.Value)).Append('\n');
        ClipboardText.Set(text.ToString());
    }

    public void Save()
    {
        var data = new SaveData();
        foreach (var p in parameters)
        {
            var text = ValueText.Write(GetParameter(p)?.Value);
            // One container is kept per id: when two parameters share an id, the later one's text
            // overwrites the earlier one's.
            if (!data.containers.Any(c => c.id == p.id)) data.containers.Add(new SaveDataContainer { id = p.id, paramType = p.type });
            data.containers.First(c => c.id == p.id).data = text;
        }
        Preferences.SetString(PrefsKey, JsonSerializer.Serialize(data, Json));
        Preferences.Save();
        AclerationStepsEditor.Save();
    }

    public void LoadSavedData()
    {
        // Loaded before the key check, because the table has its own key and must come back even
        // when no parameters were saved.
        AclerationStepsEditor.Load();
        if (!Preferences.HasKey(PrefsKey)) return;
        SaveData? data;
        try
        {
            data = JsonSerializer.Deserialize<SaveData>(Preferences.GetString(PrefsKey), Json);
        }
        catch (JsonException e)
        {
            Log.Error($"<TestSettingEditor> [LoadSavedData] \"{PrefsKey}\" is unreadable: {e.Message}");
            return;
        }
        foreach (var c in data?.containers ?? []) UpdateValue(c.id, c.data);
        // Setting a field does not touch its row, so the rows are brought up to date once all
        // values are in.
        Refresh();
    }

    protected override void Start()
    {
        sliderPrefab?.SetActive(false);
        togglePrefab?.SetActive(false);
        foreach (var p in parameters) BuildRow(p);
    }

    private void BuildRow(EditingParameter p)
    {
        // An unresolved parameter still gets a row; it starts from zero or off in the switch
        // below.
        var value = GetParameter(p)?.Value;
        var (prefab, parent) = p.type switch
        {
            ParamType.slider => (sliderPrefab, slidersContent),
            ParamType.toggle => (togglePrefab, togglesContent),
            ParamType.vector3 => (vector3Prefab, vector3Content),
            _ => (vector2Prefab, vector2Content),
        };
        if (prefab is null) return;
        var row = Instantiate(prefab, parent);
        // A copy of a template that Start has hidden is inactive too, so it is switched on here.
        row.SetActive(true);
        switch (p.type)
        {
            // The guards matter: a row without the expected component matches no case and stays
            // uninitialized instead of throwing.
            case ParamType.slider when row.GetComponent<TestingSlider>() is { } s:
                // Any value that is not exactly a float, such as an int, shows as 0.
                s.Initialize(p.id, p.displayName, value is float f ? f : 0f, p.min, p.max);
                break;
            case ParamType.toggle when row.GetComponent<TestingToggle>() is { } t:
                t.Initialize(p.id, p.displayName, value is true);
                break;
            case ParamType.vector3 when row.GetComponent<TestingVector3>() is { } v3:
                var v = value is System.Numerics.Vector3 a ? a : default;
                v3.Initialize(p.id, p.displayName, v.X, v.Y, v.Z, p.min, p.max);
                break;
            case ParamType.vector2 when row.GetComponent<TestingVector2>() is { } v2:
                var w = value is System.Numerics.Vector2 b ? b : default;
                v2.Initialize(p.id, p.displayName, w.X, w.Y, p.min, p.max);
                break;
        }
    }

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>
    /// Accepts the short or the full name, so a full name can tell apart two types with the same
    /// short one.
    /// </summary>
    private static bool TypeNamed(Type t, string name) => t.Name == name || t.FullName == name;

    // Public instance fields and content fields only: the panel tunes what content can set.
    private static FieldInfo? FieldOf(Type type, string name)
    {
        // Climbs the base types one at a time, because reflection does not return a base class's
        // private fields when asked on the derived type. The most derived match wins, and a
        // private field without the attribute is passed over while the search goes on upwards.
        for (var t = type; t is not null; t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null && (f.IsPublic || f.IsDefined(typeof(Engine.Content.SerializeFieldAttribute)))) return f;
        }
        return null;
    }

    internal static void ResetForTests() => _instance = null;
}
