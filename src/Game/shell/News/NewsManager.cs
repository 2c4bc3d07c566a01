using CustomDebugger;
using Engine.Objects;

namespace UI.Messages;

/// <summary>The news pop-up ("NewsPanel"): one tile per unseen entry, marked as seen once shown.</summary>
public class NewsManager : InfoPopUP
{
    public const string TemplateName = "NewsPanel";

    public SectionFilterManager? sectionFilterManager;

    /// <summary>Opens the pop-up with every active entry not yet shown; false when there is none.</summary>
    public static bool TryShowLatest()
    {
        var entries = new List<object>();
        foreach (var entry in NewsStorage.News)
        {
            // The shown list is kept joined by ";", so such an id could never be marked as seen.
            if (entry.id.Length == 0 || entry.id.Contains(';'))
            {
                Debugger.Error("<NewsManager> [TryShowLatest] News entry id can't be stored: \"" + entry.id + "\"");
                continue;
            }
            if (entry.Available) entries.Add(entry);
        }
        if (entries.Count == 0) return false;
        return MessageManager.GenerateMessage("News", "", [], false, () => { }, 0f, TemplateName, [entries]) is not null;
    }

    public override void UpdateFunctionality(object[] infos)
    {
        if (infos is not [List<object> entries, ..]) return;
        if (!sectionFilterManager.Exists())
        {
            Debugger.Error("<NewsManager> [UpdateFunctionality] News pop-up " + Name + " has no list");
            return;
        }
        sectionFilterManager!.Generate("", entries, null);
        NewsStorage.NewsAreShown(entries.OfType<NewsStorage.NewsContainer>());
    }
}
