namespace SocialSystem;

/// <summary>One board of the game: its id (for maps, the map's id) and its key on the backend.</summary>
public class LeaderboardInfo : BaseItem
{
    public string key = "";
}

/// <summary>The board table ("SocialDataBase"), sorted by sort id on load.</summary>
public class SocialDataBase : Engine.Assets.DataAsset
{
    public const string Path = "SocialDataBase";

    private static SocialDataBase? _storage;

    public List<LeaderboardInfo> items = [];

    public static readonly Comparer<LeaderboardInfo> ItemComparer = Comparer<LeaderboardInfo>.Create(static (a, b) => a.sortID.CompareTo(b.sortID));

    public static SocialDataBase? Storage
    {
        get
        {
            if (_storage is { IsDestroyed: false }) return _storage;
            _storage = Game.GameAssets.Load<SocialDataBase>(Path);
            if (_storage is null)
            {
                CustomDebugger.Debugger.Error("<SocialDataBase> [Storage] No board table at " + Path);
                return null;
            }
            _storage.items.Sort(ItemComparer);
            return _storage;
        }
    }

    public static List<LeaderboardInfo> Items => Storage?.items ?? [];

    internal static void ResetForTests() => _storage = null;
}
