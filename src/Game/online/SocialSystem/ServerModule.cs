using CustomDebugger;
using Platform.GamesServices;

namespace SocialSystem;

/// <summary>
/// The one social module: games-services sign-in with best times on the game's own boards. Until a
/// sign-in completes it answers with the guest profile.
/// </summary>
public partial class ServerModule : ISocialModule
{
    /// <summary>The signed-in player's games-services record; none until a sign-in completes.</summary>
    public GamesAccount? Account;

    /// <summary>The games service's client; the desktop's is backed by our backend. Tests replace it.</summary>
    public static Func<GamesSignInClient> ClientFactory { get; set; } = DefaultClient;

    private GamesSignInClient? client;

    public static GamesSignInClient DefaultClient() => new(Engine.Platform.Application.DataPath, new BackendAccountIssuer());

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

    public override void Activate(SocialSystemDeleagte? result) => Authorization(result);

    /// <summary>The sign-in chain with a new client: silent, else interactive, then the player; <paramref name="result"/> is called once.</summary>
    public new void Authorization(SocialSystemDeleagte? result)
    {
        client = ClientFactory();
        SilentSignIn(result);
    }

    /// <summary>Does nothing: the player stays signed in (the settings' sign-out is <see cref="SignOut"/>).</summary>
    public new void DeAuthorization(SocialSystemDeleagte? result) { }

    /// <summary>Signs out on this install: the guest profile answers until the next sign-in.</summary>
    public void SignOut(SocialSystemDeleagte? result)
    {
        (client ??= ClientFactory()).SignOut();
        Account = null;
        Debugger.Log("<SocialSystem.ServerModule> [DeAuthorization] Signed out");
        result?.Invoke(true, null);
    }

    public bool isSignedIn => Account is not null;

    public void SilentSignIn(SocialSystemDeleagte? result)
    {
        Debugger.Log("<SocialSystem.ServerModule> [SilentSignIn] Trying GPGS silent sign in.");
        client!.SilentSignIn(answer =>
        {
            Debugger.Log("<SocialSystem.ServerModule> [SilentSignIn] Silent Sign In StatusCode: " + answer.StatusCode);
            if (answer.IsSuccess)
            {
                Debugger.Log("<SocialSystem.ServerModule> [SilentSignIn] Silent SignIn Succeeded");
                SignInSuccess(answer.Account!, result);
                return;
            }
            Debugger.Log("<SocialSystem.ServerModule> [SilentSignIn] Silent SignIn failed: " + answer.FullMessage);
            SignIn(result);
        });
    }

    public void SignIn(SocialSystemDeleagte? result)
    {
        Debugger.Log("<SocialSystem.ServerModule> [SignIn] Trying GPGS sign in.");
        (client ??= ClientFactory()).SignIn(answer =>
        {
            Debugger.Log("<SocialSystem.ServerModule> [SignIn] Sign In StatusCode: " + answer.StatusCode);
            if (answer.IsSuccess)
            {
                Debugger.Log("<SocialSystem.ServerModule> [SignIn] SignIn Succeeded");
                SignInSuccess(answer.Account!, result);
                return;
            }
            Debugger.Error("<SocialSystem.ServerModule> [SignIn] SignIn failed: " + answer.FullMessage);
            result?.Invoke(false, answer.ErrorMessage);
        });
    }

    public void SignInSuccess(Platform.GamesServices.GamesAccount account, SocialSystemDeleagte? result)
    {
        GetCurrentPlayer(result);
        Debugger.Log("<SocialSystem.ServerModule> [SignInSuccess] SignIn Fully Succeeded with account " + account.GivenName);
    }

    public void GetCurrentPlayer(SocialSystemDeleagte? result)
    {
        client!.LoadCurrentPlayer((player, error) =>
        {
            if (player is null)
            {
                Debugger.Error("Failed to load Current Player " + error);
                result?.Invoke(false, null);
                return;
            }
            Account = new GamesAccount { displayName = player.DisplayName, playerId = player.PlayerId, secret = player.Secret };
            result?.Invoke(true, null);
            Debugger.Log("<SocialSystem.ServerModule> [GetCurrentPlayer] Succeeded with account " + player.DisplayName);
        });
    }

    /// <summary>The games-services player record kept after a sign-in; the secret proves the id to the backend and is never shown or logged.</summary>
    public sealed class GamesAccount
    {
        public string displayName = "";
        public string playerId = "";
        public string secret = "";
    }
}
