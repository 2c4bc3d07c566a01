namespace SocialSystem;

/// <summary>
/// The one social module: games-services sign-in with best times on the game's own boards. Until a
/// sign-in completes it answers with the guest profile.
/// </summary>
public partial class ServerModule : ISocialModule
{
    /// <summary>The signed-in player's games-services record; none until a sign-in completes.</summary>
    public GamesAccount? Account;

    public new bool Authenticated => Account is not null;

    public new ISocialUserProfile GetLocalUserInfo()
    {
        if (Account is null) return defaultUser;
        return new UniversalUser
        {
            userName = defaultUser.NameWasChanged ? defaultUser.userName : Account.displayName,
            id = Account.playerId,
            isFriend = false,
            state = 0,
            image = null,
        };
    }

    public new void DeAuthorization(SocialSystemDeleagte? result) { }

    /// <summary>The games-services player record kept after a sign-in.</summary>
    public sealed class GamesAccount
    {
        public string displayName = "";
        public string playerId = "";
    }
}
