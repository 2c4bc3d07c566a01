/*
 * Translates between names, numbers, weapon models and sections through fixed tables that don't
 * change at run time. A name's position in its array is its number, and the model ranges and
 * section lists rely on those numbers, so moving a skin name means changing them too. Skins and
 * gloves are numbered separately: 2 is Metallic as a skin but Golden as a glove. Coin ids have
 * their own table.
 */
namespace Customization;

/// <summary>Fixed lookup tables of the numbered knife, glove and firearm skins that stand beside the catalogue.</summary>
public static class ItemsManager
{
    /// <summary>
    /// The two leading blanks keep index and number equal: "Bayonet" sits at 12, where its model
    /// range starts.
    /// </summary>
    private static readonly string[] SkinNames =
    [
        "", "", "Metallic", "Nightmare", "Frost", "Acid", "Bloody", "Wealth", "Flash", "Motley", "Cosmic", "Artifact",
        "Bayonet", "Blaze", "Space", "Butterfly", "Gold", "Rainbow", "Karambit", "Ochre", "Arctic", "Glock",
        "Aquatic", "USP", "Magmatic", "AK-47", "Darkness", "M4A1", "Flamy", "AWP", "Hypnosis",
    ];

    private static readonly string[] GloveNames = ["", "", "Golden", "Latex", "Harmony", "Leather", "Emerald", "Pinky", "Blood", "Fireball", "Versicolor", "Bandit"];

    private static readonly Dictionary<string, int> Coins = new(StringComparer.Ordinal)
    {
        ["b_coins_medium"] = 5,
        ["b_coins_big"] = 10,
        ["b_coins_huge"] = 20,
        ["b_coins_max"] = 50,
    };

    private static readonly string[] LegacySections = ["knifes", "elite_knifes", "gloves", "weapons"];

    /// <summary>The skin number of a skin name; -1 for any other name.</summary>
    public static int GetItemID(string? item_name) => Find(SkinNames, item_name);

    public static int GetGloveId(string? item_name) => Find(GloveNames, item_name);

    /// <summary>The weapon model of a skin number; "" outside 1 to 30.</summary>
    public static string GetWeaponTypeById(int knifeID) => knifeID switch
    {
        >= 1 and <= 11 => "Knife",
        >= 12 and <= 14 => "Bayonet",
        >= 15 and <= 17 => "Butterfly",
        >= 18 and <= 20 => "Karambit",
        21 or 22 => "Glok",
        23 or 24 => "USP",
        25 or 26 => "AK47",
        27 or 28 => "M4A1",
        29 or 30 => "AWP",
        _ => "",
    };

    /// <summary>
    /// Number 11 is in both knife sections, last in the elite one. A null or unknown section gives
    /// an array holding 0, not an empty one.
    /// </summary>
    public static int[] GetSectionItems(string? section) => section switch
    {
        "knifes" => Range(2, 11),
        "gloves" => Range(2, 11),
        "elite_knifes" => [.. Range(12, 20), 11],
        "weapons" => Range(21, 30),
        _ => [0],
    };

    /// <summary>
    /// Ids match case-sensitively: "b_coins_big" gives 10, null or an unlisted id 0.
    /// </summary>
    public static int GeneratePointsFromName(string? item_name) => item_name is not null && Coins.TryGetValue(item_name, out var n) ? n : 0;

    public static bool CheckCoin(string? item_name) => item_name is not null && Coins.ContainsKey(item_name);

    public static void TryAddItem(string? section, string? id)
    {
        if (section is not null && LegacySections.Contains(section)) CheckCoin(id);
    }

    public static void dropitem_id(string? item_name) => CheckCoin(item_name);

    public static void dropitem_idElite(string? item_name) => CheckCoin(item_name);

    public static void dropitem_idGloves(string? item_name) => CheckCoin(item_name);

    public static void dropitem_idFirearms(string? item_name) => CheckCoin(item_name);

    private static int Find(string[] names, string? name)
    {
        // An empty name would otherwise match the blank at index 0.
        if (string.IsNullOrEmpty(name)) return -1;
        var i = Array.IndexOf(names, name);
        return i >= 2 ? i : -1;
    }

    /// <summary>
    /// Both ends are included: Range(2, 11) yields 11 - 2 + 1 = 10 numbers.
    /// </summary>
    private static int[] Range(int from, int to) => Enumerable.Range(from, to - from + 1).ToArray();
}
