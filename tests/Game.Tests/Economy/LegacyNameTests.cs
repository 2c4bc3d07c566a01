/*
 * Checks the lookups between skin names, item numbers, weapon models, gloves and coin names, with
 * unknown or null names giving -1, an empty text, 0 or false.
 */
using Customization;

namespace GameTests.Economy;

public class LegacyNameTests
{
    /// <summary>
    /// An unknown name gives -1, and -1 in turn gives an empty model, so the two lookups can be
    /// chained without a check between them.
    /// </summary>
    [Theory]
    [InlineData("AK-47", 25, "AK47")]
    [InlineData("Metallic", 2, "Knife")]
    [InlineData("Glock", 21, "Glok")]
    [InlineData("Hypnosis", 30, "AWP")]
    [InlineData("AK47", -1, "")]
    [InlineData(null, -1, "")]
    public void Skin_names_give_numbers_and_numbers_give_weapon_models(string? name, int number, string model)
    {
        Assert.Equal(number, ItemsManager.GetItemID(name));
        Assert.Equal(model, ItemsManager.GetWeaponTypeById(number));
    }

    [Fact]
    public void Sections_gloves_and_coins()
    {
        // The order is part of the result: 11 comes last, after 12 to 20.
        Assert.Equal([12, 13, 14, 15, 16, 17, 18, 19, 20, 11], ItemsManager.GetSectionItems("elite_knifes"));
        Assert.Equal([0], ItemsManager.GetSectionItems("hats"));
        Assert.Equal(Enumerable.Range(21, 10), ItemsManager.GetSectionItems("weapons"));
        Assert.Equal("", ItemsManager.GetWeaponTypeById(0));
        Assert.Equal("", ItemsManager.GetWeaponTypeById(31));
        Assert.Equal((2, 11, -1), (ItemsManager.GetGloveId("Golden"), ItemsManager.GetGloveId("Bandit"), ItemsManager.GetGloveId("Metallic")));
        Assert.Equal((20, true, 0, false), (ItemsManager.GeneratePointsFromName("b_coins_huge"), ItemsManager.CheckCoin("b_coins_max"), ItemsManager.GeneratePointsFromName("coins"), ItemsManager.CheckCoin(null)));
    }
}
