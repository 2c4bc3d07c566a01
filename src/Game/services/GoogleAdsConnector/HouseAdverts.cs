using System.Globalization;
using AdvertisingSystem;
using Engine.Mathematics;
using MapsSystem;
using Platform.Ads;
using Utility;

namespace GoogleAdsConnector;

/// <summary>
/// The game's own adverts for the network to serve: its maps (with their pictures where the map
/// atlas has one) and the shop's offers. Made from the content on the main thread; the network
/// draws from the made list on its own threads.
/// </summary>
public static class HouseAdverts
{
    private static readonly Color OfferAccent = new(1f, 0.757f, 0.271f);
    private static readonly Color MapAccent = new(0.18f, 0.77f, 0.71f);
    private static HouseAdCreative[] made = [];

    /// <summary>Makes the list from the map catalogue and the offers table. Main thread.</summary>
    public static void Build()
    {
        var list = new List<HouseAdCreative>();
        var colors = MapsList.SectionColors;
        var pictures = IconsLoader.GetAtlas(IconType.Map) ?? [];
        foreach (var map in MapsList.Maps)
        {
            if (!map.active) continue;
            var level = map.belongedSection.FirstOrDefault(s => colors.ContainsKey(s));
            var accent = level is not null ? colors[level] : MapAccent;
            var line = (level is null ? "A map" : Article(level) + " " + level + " map")
                + (map.parTime > 0 ? ", par " + map.parTime.ToString("0.0", CultureInfo.InvariantCulture) + " s. Can you beat it?" : ". Run it against the clock.");
            var picture = pictures.Select(a => a?.GetSprite(map.iconName)).FirstOrDefault(s => s is not null);
            list.Add(new HouseAdCreative(map.displayName.ToUpperInvariant(), line, "Play it from the menu", accent, picture));
        }
        foreach (var offer in NativeAdsStorage.Ads)
        {
            if (!offer.active || offer.GenerateProduct() is not { } product) continue;
            var line = offer.description.Length > 0 ? offer.description : "New in the shop.";
            list.Add(new HouseAdCreative(product.displayName, line, "In the shop for " + product.CalculatedCostFormated + " coins", OfferAccent));
        }
        Volatile.Write(ref made, [.. list]);
    }

    /// <summary>One of the made adverts at random, or null when there is none. Any thread.</summary>
    public static HouseAdCreative? Creative(HouseAdFormat format)
    {
        var all = Volatile.Read(ref made);
        return all.Length == 0 ? null : all[Random.Shared.Next(all.Length)];
    }

    public static IReadOnlyList<HouseAdCreative> All => Volatile.Read(ref made);

    /// <summary>The network on this install: these adverts, drawn in the game's window in the game's look.</summary>
    public static HouseAdsSdk CreateNetwork(HouseAdsSettings settings)
    {
        var look = new HouseAdsLook(UI.UiStyle.TitleFont, UI.UiStyle.StrongFont, Game.GameAssets.Load<Engine.Assets.Sprite>(UI.UiStyle.PanelSprite));
        return new HouseAdsSdk(settings, new EngineHouseAdsScreen(settings, look)) { Creatives = Creative };
    }

    private static string Article(string word) => "aeiou".Contains(word[0], StringComparison.Ordinal) ? "An" : "A";

    internal static void ResetForTests() => made = [];
}
