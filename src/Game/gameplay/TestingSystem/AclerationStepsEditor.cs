/*
 * Shows the character manager's acceleration table as rows of two text fields and turns edited
 * rows back into a table. Initialize fills the rows from the table, and UpdateValue goes the other
 * way. Adding or deleting a row changes only the row list, so the table follows at the next
 * UpdateValue. Save stores the manager's table rather than the text in the rows, so edits must be
 * applied first; Load replaces the table and then refills the rows.
 */
using System.Globalization;
using System.Text.Json;
using CharacterModule.Vorn;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;

namespace TestingSystem;

/// <summary>Edits the strafe-jump acceleration table row by row and stores it under "TestingAclerationSteps".</summary>
public class AclerationStepsEditor : Behaviour
{
    public const string PrefsKey = "TestingAclerationSteps";

    public class SaveData
    {
        public List<VornCharacterManager.AcelerationStep> steps = [];
    }

    /// <summary>
    /// The serializer skips public fields by default, and the steps list is one, so without this
    /// option it would be neither written nor read.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public GameObject? prefab;
    public Transform? content;
    public List<GameObject> data = [];
    public VornCharacterManager? manager;

    public VornCharacterManager? Manager => manager.Exists() ? manager : manager = Finder.First<VornCharacterManager>();

    public void Initialize()
    {
        data.Clear();
        if (Manager is not { } m || content is null) return;
        // Row i uses child i + 1, so child 0 of the content is never filled: step 0 goes to child
        // 1, step 1 to child 2. Existing children are reused before the prefab is copied.
        for (var i = 0; i < m.acelerationSteps.Count; i++)
        {
            GameObject row;
            if (content.ChildCount > i + 1) row = content.GetChild(i + 1).GameObject;
            else if (prefab is not null) row = Instantiate(prefab, content);
            else return;
            row.SetActive(true);
            // Set without notifying, so that filling a row does not look like a user's edit while
            // the row list is still incomplete.
            Field(row, "border")?.SetTextWithoutNotify(m.acelerationSteps[i].speedBorder.ToString(ValueText.Culture));
            Field(row, "value")?.SetTextWithoutNotify(m.acelerationSteps[i].aceleration.ToString(ValueText.Culture));
            data.Add(row);
        }
    }

    /// <summary>
    /// The table becomes the rows' values. A row that is not two numbers leaves the table as it
    /// was and is reported, so a slip while typing loses nothing.
    /// </summary>
    public void UpdateValue()
    {
        if (Manager is not { } m) return;
        var steps = new List<VornCharacterManager.AcelerationStep>();
        for (var i = 0; i < data.Count; i++)
        {
            // A missing field reads as empty text, which fails to parse and so rejects the whole
            // update.
            var border = Field(data[i], "border")?.Value ?? "";
            var value = Field(data[i], "value")?.Value ?? "";
            if (!Parse(border, out var b) || !Parse(value, out var a))
            {
                Log.Error($"<AclerationStepsEditor> [UpdateValue] row {i + 1} (\"{border}\", \"{value}\") is not two numbers; the table is unchanged.");
                return;
            }
            steps.Add(new VornCharacterManager.AcelerationStep { speedBorder = b, aceleration = a });
        }
        // The new list is assigned only after every row has parsed, which keeps a half-read table
        // from reaching the manager.
        m.acelerationSteps = steps;
    }

    public void DeleteValue(GameObject target)
    {
        data.Remove(target);
        Destroy(target);
    }

    public void NewValue()
    {
        if (prefab is null || content is null) return;
        var row = Instantiate(prefab, content);
        row.SetActive(true);
        data.Add(row);
    }

    public static void Save()
    {
        var editor = Finder.First<AclerationStepsEditor>();
        if (editor?.Manager is not { } m) return;
        Preferences.SetString(PrefsKey, JsonSerializer.Serialize(new SaveData { steps = m.acelerationSteps }, Json));
        Preferences.Save();
    }

    public static void Load()
    {
        if (!Preferences.HasKey(PrefsKey)) return;
        var editor = Finder.First<AclerationStepsEditor>();
        if (editor?.Manager is not { } m) return;
        try
        {
            var saved = JsonSerializer.Deserialize<SaveData>(Preferences.GetString(PrefsKey), Json);
            // Stored JSON that holds null gives an empty table, while a missing key or unreadable
            // JSON leaves the current one.
            m.acelerationSteps = saved?.steps ?? [];
        }
        catch (JsonException e)
        {
            Log.Error($"<AclerationStepsEditor> [Load] \"{PrefsKey}\" is unreadable: {e.Message}");
            return;
        }
        editor.Initialize();
    }

    private static InputField? Field(GameObject row, string child) => row.Transform.Find(child)?.GameObject.GetComponent<InputField>();

    /// <summary>
    /// Uses the same culture that Initialize writes with, so text it put into a field reads back as
    /// a number.
    /// </summary>
    private static bool Parse(string text, out float value) => float.TryParse(text, NumberStyles.Float, ValueText.Culture, out value);
}
