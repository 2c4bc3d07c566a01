using System.Text.Json;
using CustomDebugger;
using Engine.Storage;
using Helpers;

namespace Utility;

/// <summary>
/// The local save: one document of records under the preferences key "SavingStorage", cached in
/// memory. Every write works on a copy, stamps it with the server clock, stores and flushes it,
/// replaces the cache with a reading of what was stored and tells the listeners. A reader holding
/// <see cref="Data"/> from before a commit keeps a document that no longer changes. Main thread
/// for writes.
/// </summary>
public static class SavingStorage
{
    public const string PrefsKey = "SavingStorage";

    /// <summary>Where a stored text that cannot be read is kept aside, so nothing is lost.</summary>
    public const string UnreadableKey = "SavingStorage.Unreadable";

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    private static TotalContainer? _data;
    private static int batchDepth;
    private static SavePriority? batchPriority;
    private static readonly List<ISaveChangeListener> listeners = [];

    /// <summary>The cached document, read on first use; an empty one when nothing is stored.</summary>
    public static TotalContainer Data => _data ??= Load();

    /// <summary>The JSON text of <see cref="Data"/>.</summary>
    public static string FormatedData => Write(Data);

    public static void RegisterListener(ISaveChangeListener listener)
    {
        listeners.Remove(listener);
        listeners.Add(listener);
        listeners.RemoveAll(static l => l.CheckNull());
    }

    public static void Save(SaveContainer value, SavePriority priority, bool updateFilters)
    {
        var copy = Data.Copy();
        copy.UpdateContainer(value, updateFilters);
        SaveTotal(copy, priority);
    }

    public static void Save(List<SaveContainer> values, List<bool> updateFilters, SavePriority priority, List<string>? removeList)
    {
        if (updateFilters.Count < values.Count)
            throw new ArgumentOutOfRangeException(nameof(updateFilters), "One updateFilters entry is needed per record.");
        var copy = Data.Copy();
        for (var i = 0; i < values.Count; i++) copy.UpdateContainer(values[i], updateFilters[i]);
        if (removeList is not null) copy.saves.RemoveAll(s => removeList.Contains(s.id));
        SaveTotal(copy, priority);
    }

    public static void Remove(string containerId)
    {
        var copy = Data.Copy();
        if (copy.saves.RemoveAll(s => s.id == containerId) == 0) return;
        SaveTotal(copy, SavePriority.Important);
    }

    public static void RemoveAll()
    {
        var copy = Data.Copy();
        if (copy.saves.Count == 0) return;
        copy.saves.Clear();
        SaveTotal(copy, SavePriority.Important);
    }

    /// <summary>The one cached record with that id (the live record, not a copy), or null when none or several have it.</summary>
    public static SaveContainer? TryGetValue(string containerId)
    {
        SaveContainer? found = null;
        foreach (var s in Data.saves)
        {
            if (s.id != containerId) continue;
            if (found is not null) return null;
            found = s;
        }
        return found;
    }

    public static List<SaveContainer> TryGetValues(List<SaveFilter> filters) => Data.saves.Where(s => s.CheckFilters(filters)).ToList();

    /// <summary>
    /// Takes the server copy <paramref name="info"/> when there is no <paramref name="onResend"/> or
    /// it is at least as new as the local document (committed as <see cref="SavePriority.NoSync"/>);
    /// otherwise hands the local text to <paramref name="onResend"/>. A copy that cannot be read
    /// throws <see cref="JsonException"/> and changes nothing.
    /// </summary>
    public static void TryResync(string info, Action<string>? onResend = null)
    {
        var server = Parse(info);
        if (onResend is null || Utc(server.lastChange) >= Utc(Data.lastChange)) SaveTotal(server, SavePriority.NoSync);
        else onResend(FormatedData);
    }

    /// <summary>Reads a document text; throws <see cref="JsonException"/> when it is not one.</summary>
    public static TotalContainer Parse(string text)
    {
        var document = JsonSerializer.Deserialize<TotalContainer>(text, Options) ?? throw new JsonException("The save document is null.");
        document.saves ??= [];
        foreach (var s in document.saves)
        {
            if (s is null) throw new JsonException("A save record is null.");
            s.id ??= "";
            s.info ??= "";
            s.filters ??= [];
        }
        return document;
    }

    public static string Write(TotalContainer document) => JsonSerializer.Serialize(document, Options);

    internal static void ResetForTests()
    {
        _data = null;
        batchDepth = 0;
        batchPriority = null;
        listeners.Clear();
    }

    // Older copies may carry a zone; stamps are compared as instants.
    private static DateTime Utc(DateTime t) => t.Kind == DateTimeKind.Local ? t.ToUniversalTime() : DateTime.SpecifyKind(t, DateTimeKind.Utc);

    private static TotalContainer Load()
    {
        if (!Preferences.HasKey(PrefsKey)) return new TotalContainer();
        var text = Preferences.GetString(PrefsKey);
        try
        {
            return Parse(text);
        }
        catch (JsonException e)
        {
            // An unreadable document would stop every save; it is kept aside and the game starts
            // from an empty one, which the cloud copy (if any) replaces at the next lookup.
            Debugger.Error("<SavingStorage> [Data] Stored save can't be read, kept under " + UnreadableKey + ": " + e.Message);
            Preferences.SetString(UnreadableKey, text);
            Preferences.DeleteKey(PrefsKey);
            Preferences.Save();
            return new TotalContainer();
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> with its saves held in memory and stored as one commit when it
    /// returns; when it throws, the document is put back as it was, nothing is stored and the
    /// exception goes on. A purchase charges and grants this way, so a failed grant costs nothing
    /// and a quit cannot fall between the two.
    /// </summary>
    public static void InOneSave(Action work)
    {
        var before = Data;
        batchDepth++;
        try
        {
            work();
        }
        catch
        {
            if (--batchDepth == 0) batchPriority = null;
            _data = before;
            throw;
        }
        if (--batchDepth > 0 || batchPriority is not { } priority) return;
        batchPriority = null;
        if (!ReferenceEquals(_data, before)) SaveTotal(_data!, priority);
    }

    private static void SaveTotal(TotalContainer document, SavePriority priority)
    {
        if (batchDepth > 0)
        {
            // Held: the most urgent priority of the batch is the commit's.
            _data = document;
            batchPriority = batchPriority is { } held && held < priority ? held : priority;
            return;
        }
        var clock = ServerTimePinger.Instance
            ?? throw new InvalidOperationException("<SavingStorage> [SaveTotal] No server clock is loaded; nothing was saved.");
        // Every commit is stamped after the one before: the clock moves once a frame, and a copy sent
        // earlier in the frame must not tie with (and so win over) the document that follows it.
        var stamp = clock.GetDateTime();
        var previous = Utc(Data.lastChange);
        document.lastChange = Utc(stamp) > previous || previous == DateTime.MaxValue ? stamp : previous.AddTicks(1);
        var text = Write(document);
        Preferences.SetString(PrefsKey, text);
        ServerTimePinger.UpdateLastDate();
        _data = Parse(text);
        if (priority == SavePriority.NoSync) return;
        listeners.RemoveAll(static l => l.CheckNull());
        foreach (var l in listeners.ToArray()) l.SavesChanged(text, priority);
    }

    /// <summary>The save document.</summary>
    public class TotalContainer
    {
        public DateTime lastChange = DateTime.MinValue;
        public List<SaveContainer> saves = [];

        /// <summary>A deep copy: every record, and a new tag list per record.</summary>
        public TotalContainer Copy() => new()
        {
            lastChange = lastChange,
            saves = saves.Select(s => new SaveContainer(s.id, s.info, [.. s.filters])).ToList(),
        };

        /// <summary>Appends the record, or updates the first with its id (its tags only when <paramref name="updateFilters"/>).</summary>
        public void UpdateContainer(SaveContainer container, bool updateFilters)
        {
            var existing = saves.FirstOrDefault(s => s.id == container.id);
            if (existing is null)
            {
                saves.Add(container);
                return;
            }
            existing.info = container.info;
            if (updateFilters) existing.filters = [.. container.filters];
        }
    }
}
