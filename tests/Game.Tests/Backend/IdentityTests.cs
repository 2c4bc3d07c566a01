/*
 * Checks which name and id the player has, as a guest and when signed in. A guest name is made up
 * on first use and kept in the preferences, an account is signed in by setting it on the social
 * module, and an edited name can override the account's. The tests change these inputs and read
 * the result back through SocialApiMain.
 */
using Engine.Storage;
using SocialSystem;

namespace GameTests.Backend;

public class IdentityTests : GameTest
{
    [Fact]
    public void A_fresh_guest_gets_one_lasting_guest_name_and_no_id()
    {
        var name = SocialApiMain.GetLocalUserName();
        // The number has four or five digits and no leading zero, so it lies between 1000 and
        // 99999.
        Assert.Matches("^Guest#[1-9][0-9]{3,4}$", name);
        Assert.Equal(name, SocialApiMain.GetLocalUserName());
        Assert.Equal("", SocialApiMain.GetLocalUserInfo().id);
        Assert.False(SocialApiMain.Authenticated);
        Assert.Same(SocialApiMain.GetLocalUserInfo(), SocialApiMain.GetLocalUserInfo());
        // The restart and the reset drop what is held in memory, so an equal name afterwards must
        // have come from storage.
        Restart();
        SocialApiMain.ResetForTests();
        Assert.Equal(name, SocialApiMain.GetLocalUserName());
    }

    /// <summary>
    /// With an account named Ann, no edit gives Ann and "Zed" gives Zed. "Guest#77" also gives Ann,
    /// because an edited name in the guest form does not count as a choice, whereas an empty edit
    /// does and stays empty.
    /// </summary>
    [Theory]
    [InlineData(null, false, "Ann")]
    [InlineData("Zed", false, "Zed")]
    [InlineData("Guest#77", false, "Ann")]
    [InlineData("", false, "")]
    [InlineData("Zed", true, "Zed")]
    [InlineData("", true, "")]
    public void The_name_is_the_edited_one_or_else_the_account_name(string? edited, bool guest, string expected)
    {
        if (edited is not null) SocialApiMain.EditLocalUserName(edited);
        if (!guest) SocialApiMain.Module.Account = new ServerModule.GamesAccount { displayName = "Ann", playerId = "p1" };
        Assert.Equal(expected, SocialApiMain.GetLocalUserName());
        Assert.True(Preferences.HasKey(ISocialModule.GuestNameKey));
        if (!guest)
        {
            Assert.Equal("p1", SocialApiMain.GetLocalUserInfo().id);
            // Signed in, each call gives a new object, unlike the guest's shared one; callers
            // cannot rely on identity or on changes to an earlier result.
            Assert.NotSame(SocialApiMain.GetLocalUserInfo(), SocialApiMain.GetLocalUserInfo());
        }
    }

    [Fact]
    public void DeAuthorization_leaves_the_player_signed_in()
    {
        SocialApiMain.Module.Account = new ServerModule.GamesAccount { displayName = "Ann", playerId = "p1" };
        SocialApiMain.DeAuthorization(null);
        Assert.True(SocialApiMain.Authenticated);
    }
}
