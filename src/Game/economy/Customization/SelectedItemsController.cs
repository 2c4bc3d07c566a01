using System.Text;
using System.Text.Json;
using CustomDebugger;
using Engine.Objects;

namespace Customization;

/// <summary>
/// Owns the appearance parts of one figure and decides what each shows: the owner's selection
/// (<see cref="Generate"/>), a look received from another player (<see cref="GenerateFromString"/>)
/// or a single previewed item. The look text is what travels to the other players of a room.
/// </summary>
public class SelectedItemsController : Behaviour
{
    /// <summary>A received look text longer than this is cut here; the entries complete before the cut apply.</summary>
    public const int MaxLookLength = 4096;

    /// <summary>Longer ids are no catalogue ids.</summary>
    public const int MaxIdLength = 64;

    /// <summary>Entries of a received look beyond this many are ignored.</summary>
    public const int MaxLookEntries = 32;

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>The draw among several equipped values; tests seed it.</summary>
    internal static Random Random { get; set; } = new();

    /// <summary>The parts this controller drives, in order.</summary>
    public List<CustomizableItem> myItems = [];

    /// <summary>This controller's generator id.</summary>
    public string GeneratorId => CustomizableItem.GeneratorIdOf(this);

    /// <summary>Dresses every part with the owner's selection and returns the look text.</summary>
    public string Generate()
    {
        var look = new SyncGroup();
        var generator = GeneratorId;
        foreach (var part in myItems)
        {
            if (part is null) continue;
            var values = part.AvailableValues;
            if (values.Count == 0) continue;
            var value = values[Random.Next(values.Count)];
            part.UpdateItem(generator, value, true);
            look.syncContainers.Add(new SyncContainer { groupId = part.groupId, info = value });
        }
        return JsonSerializer.Serialize(look, Json);
    }

    /// <summary>
    /// Applies a look text from another player. It is untrusted: a text over <see cref="MaxLookLength"/>
    /// is cut, an entry whose item the catalogue doesn't know is ignored, and one that doesn't read
    /// applies nothing. Every item shown is a catalogue item, so only catalogue models load.
    /// </summary>
    public void GenerateFromString(string sync)
    {
        if (string.IsNullOrEmpty(sync)) return;
        var look = ReadLook(sync, Name);
        if (look is null) return;
        var known = new SyncGroup();
        foreach (var entry in look.syncContainers)
        {
            if (known.syncContainers.Count >= MaxLookEntries)
            {
                Debugger.Warning("<SelectedItemsController> [GenerateFromString] a look with more than " + MaxLookEntries + " entries; the rest are ignored");
                break;
            }
            if (!IsCatalogueItem(entry.info))
            {
                Debugger.Warning("<SelectedItemsController> [GenerateFromString] ignored " + Shown(entry.groupId) + ": " + Shown(entry.info) + ", no catalogue item");
                continue;
            }
            known.syncContainers.Add(entry);
        }
        GenerateFromSyncGroup(known);
    }

    /// <summary>Shows each entry's item on every part of the entry's group, in part order.</summary>
    public void GenerateFromSyncGroup(SyncGroup syncGroup)
    {
        var generator = GeneratorId;
        foreach (var entry in syncGroup.syncContainers)
            foreach (var part in myItems)
                if (part is not null && part.groupId == entry.groupId)
                    part.UpdateItem(generator, entry.info, false);
    }

    /// <summary>
    /// The entries of a look text that read whole: a cut text gives those before the cut, a text
    /// that is no look gives null with an error.
    /// </summary>
    public static SyncGroup? ReadLook(string text, string where)
    {
        var cut = text.Length > MaxLookLength;
        if (cut)
        {
            Debugger.Warning("<SelectedItemsController> [GenerateFromString] a look of " + text.Length + " characters on " + where + " is cut to " + MaxLookLength);
            text = text[..MaxLookLength];
        }
        var look = new SyncGroup();
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), isFinalBlock: !cut, default);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("not an object");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isList = reader.ValueTextEquals("syncContainers");
                if (!reader.Read()) break;
                if (!isList || reader.TokenType != JsonTokenType.StartArray)
                {
                    if (!reader.TrySkip()) break;
                    continue;
                }
                while (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
                {
                    var entry = new SyncContainer();
                    var whole = false;
                    while (reader.Read())
                    {
                        if (reader.TokenType == JsonTokenType.EndObject) { whole = true; break; }
                        var name = reader.GetString();
                        if (!reader.Read()) break;
                        if (reader.TokenType == JsonTokenType.String && name == "groupId") entry.groupId = reader.GetString() ?? "";
                        else if (reader.TokenType == JsonTokenType.String && name == "info") entry.info = reader.GetString() ?? "";
                        else if (!reader.TrySkip()) break;
                    }
                    if (!whole) return look;
                    look.syncContainers.Add(entry);
                }
            }
        }
        catch (JsonException e)
        {
            // A cut text may end inside a token; what was read whole before it stands.
            if (cut) return look;
            Debugger.Error("<SelectedItemsController> [GenerateFromString] the look on " + where + " doesn't read: " + e.Message);
            return null;
        }
        catch (InvalidOperationException e)
        {
            if (cut) return look;
            Debugger.Error("<SelectedItemsController> [GenerateFromString] the look on " + where + " doesn't read: " + e.Message);
            return null;
        }
        return look;
    }

    private static bool IsCatalogueItem(string id)
    {
        if (id.Length == 0 || id.Length > MaxIdLength) return false;
        var baseId = id.EndsWith(CustomizationMain.TempSuffix, StringComparison.Ordinal) ? id[..^CustomizationMain.TempSuffix.Length] : id;
        return TotalItemsStorage.Items.Any(i => i.active && i.id == baseId);
    }

    private static string Shown(string text) => text.Length > MaxIdLength ? text[..MaxIdLength] + "…" : text;

    internal static void ResetForTests() => Random = new Random();

    /// <summary>A figure's look: one entry per part that had a value, in part order.</summary>
    public class SyncGroup
    {
        public List<SyncContainer> syncContainers = [];
    }

    public class SyncContainer
    {
        public string groupId = "";
        public string info = "";
    }
}
