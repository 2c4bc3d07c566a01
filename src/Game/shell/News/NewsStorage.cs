using Engine.Storage;

namespace UI.Messages;

/// <summary>
/// The news table ("NewsStorage"). Built in only: a copy the server's data tables register is set
/// aside by the base merge rule. Each entry is shown once per installation.
/// </summary>
public class NewsStorage : SortedScriptable
{
    public const string Path = "NewsStorage";
    public const string ShownKey = "ShownNewsInfo";

    public class ActionBlock
    {
        public string displayName = "";

        /// <summary>"GoToSection;path" opens menu sections; anything else only closes the pop-up.</summary>
        public string value = "";
    }

    public class NewsContainer : BaseItem
    {
        public List<ActionBlock> actions = [];

        public bool Available
        {
            get
            {
                if (!active) return false;
                if (!Preferences.HasKey(ShownKey)) return true;
                return !Preferences.GetString(ShownKey).Split(';').Contains(id);
            }
        }
    }

    public List<NewsContainer> news = [];

    private static List<string>? shownNews;

    public static NewsStorage? Storage => GetStorage<NewsStorage>(Path);

    public static List<NewsContainer> News => Storage?.news ?? [];

    public static List<string> ShownNews
    {
        get
        {
            if (shownNews is not null) return shownNews;
            if (Preferences.HasKey(ShownKey)) return shownNews = [.. Preferences.GetString(ShownKey).Split(';', StringSplitOptions.RemoveEmptyEntries)];
            Preferences.SetString(ShownKey, "");
            return shownNews = [];
        }
    }

    public static void NewsAreShown(IEnumerable<NewsContainer> shown)
    {
        foreach (var id in shown.Select(n => n.id).Distinct())
            if (!ShownNews.Contains(id)) ShownNews.Add(id);
        Preferences.SetString(ShownKey, string.Join(";", ShownNews));
        Preferences.Save();
    }

    public NewsContainer? GetAd(string id) => news.FirstOrDefault(n => n.id == id);

    public override void Sort() => news.Sort(new ItemComparer());

    internal static void ResetShownForTests() => shownNews = null;
}
