/*
 * Checks how date expressions become dates: a literal date, a reference to another id with an
 * amount added, the word auto, and text that is not understood. The constructor pins the clock to
 * a fixed moment; each test then builds a small group of named expressions and asks for one by id.
 * References are resolved inside the group, so B can be worked out from A.
 */
using Helpers;
using Utility;

namespace GameTests.Backend;

public class DateExpressionTests : BackendTest
{
    private static readonly DateTime Now = new(2026, 6, 1, 12, 30, 15, DateTimeKind.Utc);
    private static readonly DateTime Fallback = new(2000, 1, 1);

    public DateExpressionTests()
    {
        ServerTimePinger.DeviceUtcNow = () => Now;
        Clock();
    }

    /// <summary>
    /// Each parser gets the same Fallback, so a result of 2000-01-01 shows that the expression was
    /// not understood. Ids must differ, because ToDictionary throws on a duplicate.
    /// </summary>
    private static DateTimeParserGroup Group(params (string Id, string Expression)[] entries) =>
        new(entries.ToDictionary(e => e.Id, e => new DateTimeParser(e.Id, Fallback, e.Expression)));

    [Theory]
    [InlineData("05/01/2026 10:00:00 AM", "2026-05-01T10:00:00")]
    [InlineData("A;addhours;24", "2026-05-02T10:00:00")]
    [InlineData("A;addminutes;30", "2026-05-01T10:30:00")]
    [InlineData("A;addseconds;1.5", "2026-05-01T10:00:01.5")]
    [InlineData("nothing we know", "2000-01-01T00:00:00")]
    public void Literal_dates_references_with_additions_and_the_default(string expression, string expected)
    {
        var group = Group(("A", "05/01/2026 10:00:00 AM"), ("B", expression));
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), group.Parse("B"));
    }

    [Fact]
    public void Auto_is_fixed_on_first_use_kept_in_the_save_and_made_again_after_clearing()
    {
        var group = Group(("A", "auto"), ("B", "A;addhours;24"));
        // B is asked first, so the auto date of A gets fixed through the reference: June 1
        // 12:30:15 plus 24 hours is June 2 12:30:15.
        Assert.Equal(Now.AddHours(24), group.Parse("B"));
        var record = SavingStorage.TryGetValue("DTP_A")!;
        Assert.Equal(["DateTimeParser"], record.filters);
        Assert.Equal(Now.ToString(System.Globalization.CultureInfo.GetCultureInfo("en-US")), record.info);
        Assert.StartsWith("6/1/2026 12:30:15", record.info);
        // With the clock three days on, A must still give the first date, so it cannot be read
        // from the clock again until Clear has removed the record.
        ServerTimePinger.DeviceUtcNow = () => Now.AddDays(3);
        Assert.Equal(Now, group.Parse("A"));
        group.Clear();
        Assert.Null(SavingStorage.TryGetValue("DTP_A"));
        Assert.Equal(Now.AddDays(3), group.Parse("A"));
    }

    [Theory]
    [InlineData("A;addhours;x")]
    [InlineData("A;addhours")]
    public void A_bad_amount_fails(string expression)
    {
        var group = Group(("A", "05/01/2026"), ("B", expression));
        Assert.ThrowsAny<FormatException>(() => group.Parse("B"));
    }

    [Fact]
    public void An_unknown_id_fails_with_a_key_error() =>
        Assert.Throws<KeyNotFoundException>(() => Group(("A", "auto")).Parse("Z"));

    [Fact]
    public void Regression_a_reference_loop_is_refused_instead_of_overflowing_the_stack()
    {
        // A and B form a loop of two steps while C refers to itself; both lengths must be caught.
        var group = Group(("A", "B;addhours;1"), ("B", "A;addhours;1"), ("C", "C;addhours;1"));
        Assert.Throws<InvalidOperationException>(() => group.Parse("A"));
        Assert.Throws<InvalidOperationException>(() => group.Parse("C"));
    }
}
