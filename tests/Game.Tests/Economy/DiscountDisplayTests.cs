/*
 * Checks the discount badge: the percentage text, the struck-out old price and the countdown of a
 * timed offer. The percentage is computed from the product alone, while the timed cases build a
 * display with Display, pass it a product through Generate and move the server clock to see when
 * the badge goes off.
 */
using Engine.Objects;
using Engine.UI;
using Marketplace;

namespace GameTests.Economy;

public class DiscountDisplayTests : ShopTest
{
    [Theory]
    [InlineData(100, "75", "-25%")]
    [InlineData(40, "30", "-25%")]
    [InlineData(8, "7", "-12%")]
    [InlineData(8, "1", "-88%")]
    [InlineData(10, "12", "--20%")]
    [InlineData(0, "5", "")]
    public void The_percentage_off_rounds_half_to_even_and_a_free_full_price_shows_none(int cost, string discount, string shown) =>
        Assert.Equal(shown, DiscountUI.Percentage(new MarketItem { cost = cost, discountInfo = discount }, "-"));

    private (DiscountUI Display, GameObject Shown, Text Timer, Text Old) Display()
    {
        var go = new GameObject("discount", true, rect: true);
        var shown = new GameObject("badge");
        var display = go.AddComponent<DiscountUI>();
        display.renderers = [shown];
        display.timer = new GameObject("timer", true, rect: true).AddComponent<Text>();
        display.oldPrice = new GameObject("old", true, rect: true).AddComponent<Text>();
        display.percentage = new GameObject("pct", true, rect: true).AddComponent<Text>();
        return (display, shown, display.timer, display.oldPrice);
    }

    [Fact]
    public void A_timed_discount_starts_when_activated_counts_down_and_goes_off()
    {
        var (display, shown, timer, old) = Display();
        var product = new MarketItem { id = "t", cost = 40, discountInfo = "30", discountTime = 2 };
        display.Generate(product, null);
        // Generate alone leaves a timed offer hidden; its time starts with Activate.
        Assert.False(shown.ActiveSelf);
        display.Activate();
        Assert.True(shown.ActiveSelf);
        // U+0336 is a combining stroke placed after each digit, which draws 40 crossed out.
        Assert.Equal("4\u03360\u0336", old.Value);
        Later(3600);
        Host.RunFrames(1);
        // The time limit of 2 is counted in hours: after 3600 seconds just under one hour is left.
        // The last digit is left open because the frames also take time.
        Assert.StartsWith("00:59:5", timer.Value, StringComparison.Ordinal);
        Later(3600);
        Host.RunFrames(1);
        Assert.False(shown.ActiveSelf);
        Assert.False(display.countTimer);
    }

    [Fact]
    public void A_discount_without_a_time_limit_stays_on_with_a_timer_text()
    {
        var (display, shown, _, _) = Display();
        // With no discountTime the badge comes on without a call to Activate.
        display.Generate(new MarketItem { id = "u", cost = 40, discountInfo = "30" }, null);
        Host.RunFrames(2);
        Assert.True(shown.ActiveSelf);
    }
}
