using System.Globalization;

namespace Desktop;

/// <summary>
/// With VORN_CLOCK_SHIFT_SECONDS set (end-to-end tests only), the integrated backend's clock and the
/// device clock both run that many seconds ahead, as if the player came back later.
/// </summary>
internal sealed class ShiftedClock(TimeSpan shift) : TimeProvider
{
    public const string Variable = "VORN_CLOCK_SHIFT_SECONDS";

    public TimeSpan Shift { get; } = shift;

    /// <summary>The shift asked for, or null when the variable is unset or not a number.</summary>
    public static ShiftedClock? FromEnvironment() =>
        double.TryParse(Environment.GetEnvironmentVariable(Variable), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && double.IsFinite(seconds)
            ? new ShiftedClock(TimeSpan.FromSeconds(seconds))
            : null;

    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Shift;
}
