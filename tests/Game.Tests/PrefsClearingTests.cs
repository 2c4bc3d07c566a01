/*
 * Checks when pc_Controller wipes the preferences as it wakes, and that PrefsChanger writes flags
 * as 1 and 0. The version tests set the running version and the stored "prev_version", wake a
 * controller, then look whether the "SavingStorage" marker survived.
 */
using Engine.Objects;
using Engine.Platform;
using Engine.Storage;
using PrefsClearing;

namespace GameTests;

public class PrefsClearingTests : GameTest
{
    /// <summary>
    /// The object starts inactive so that ClearOn is set before the controller wakes; activating it
    /// is what runs the check.
    /// </summary>
    private void Wake(int clearOn = 49)
    {
        var go = new GameObject("pc", active: false);
        go.AddComponent<pc_Controller>().ClearOn = clearOn;
        go.SetActive(true);
    }

    /// <summary>
    /// A wipe also records the running version. "49" is not below 49, and "1.4" and "abc" are not
    /// whole numbers, so all three keep the marker.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("12", true)]
    [InlineData(" 7 ", true)]
    [InlineData("+5", true)]
    [InlineData("49", false)]
    [InlineData("1.4", false)]
    [InlineData("abc", false)]
    public void Clears_when_missing_or_a_whole_number_below_ClearOn(string? stored, bool cleared)
    {
        Application.UseIdentity("2.0.1", null);
        Preferences.SetInt("SavingStorage", 1);
        if (stored is not null) Preferences.SetString("prev_version", stored);
        Wake();
        Assert.Equal(!cleared, Preferences.HasKey("SavingStorage"));
        Assert.Equal(cleared ? "2.0.1" : stored, Preferences.GetString("prev_version"));
    }

    /// <summary>
    /// The first wake finds no stored version and records "12". That is below 49 too, yet the
    /// second wake must keep the marker set in between.
    /// </summary>
    [Fact]
    public void Regression_whole_number_version_does_not_wipe_on_every_launch()
    {
        Application.UseIdentity("12", null);
        Wake();
        Preferences.SetInt("SavingStorage", 1);
        Wake();
        Assert.True(Preferences.HasKey("SavingStorage"));
    }

    [Fact]
    public void Changer_stores_zero_and_one()
    {
        var c = new GameObject("c").AddComponent<PrefsChanger>();
        c.BoolToTrue("flag");
        Assert.Equal(1, Preferences.GetInt("flag"));
        c.BoolToFalse("flag");
        Assert.Equal(0, Preferences.GetInt("flag"));
    }
}
