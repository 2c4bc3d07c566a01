/*
 * Exercises the sign-in chain from SocialApiMain.Activate down to an account issuer whose answer
 * the test sets. The constructor installs a client factory over DataFolder and that issuer, so a
 * result depends on the account file kept in the folder and on what Issuer.Next holds. Activate
 * gathers the callback results, and Issuer.Calls tells a newly issued account from a stored one.
 * The closing theory enters through the boot component instead and checks its event, progress and
 * analytics.
 */
using Platform.GamesServices;
using SocialSystem;

namespace GameTests.Maps;

/// <summary>The sign-in chain over the games-services stand-in, with an account source the test answers.</summary>
public class SignInTests : GameTest
{
    private sealed class Issuer : IAccountIssuer
    {
        public int Calls;
        /// <summary>
        /// Null makes Issue pass the text "backend down" with no account; any other value is handed
        /// out as the new account.
        /// </summary>
        public GamesAccount? Next = new("V123", "Runner 123", "secret-1");

        /// <summary>
        /// Answers before it returns, so the chain can finish inside Activate without running
        /// frames.
        /// </summary>
        public void Issue(Action<GamesAccount?, string?> done)
        {
            Calls++;
            done(Next, Next is null ? "backend down" : null);
        }
    }

    private readonly Issuer issuer = new();

    public SignInTests() => ServerModule.ClientFactory = () => new GamesSignInClient(DataFolder, issuer);

    /// <summary>
    /// Keeps each callback result rather than the last one, so comparing with a one-element array
    /// also proves that the callback ran exactly once.
    /// </summary>
    private (object? Info, string? Text)[] Activate()
    {
        var results = new List<(object?, string?)>();
        SocialApiMain.Activate((info, text) => results.Add((info, text)));
        return [.. results];
    }

    [Fact]
    public void A_first_start_is_issued_an_account_once_and_a_restart_keeps_it()
    {
        Assert.Equal([(true, null)], Activate());
        Assert.Equal("V123", SocialApiMain.GetLocalUserInfo().id);
        Assert.True(SocialApiMain.Authenticated);
        // Stands for a restart: the static state is reset and a new client is built, while
        // DataFolder and the issuer's count stay. The same id with Calls still 1 must therefore
        // come from the stored account.
        SocialApiMain.ResetForTests();
        ServerModule.ClientFactory = () => new GamesSignInClient(DataFolder, issuer);
        Assert.Equal([(true, null)], Activate());
        Assert.Equal("V123", SocialApiMain.GetLocalUserInfo().id);
        Assert.Equal(1, issuer.Calls);
        Assert.DoesNotContain(AllLogged(), l => l.Contains("secret-1", StringComparison.Ordinal));
    }

    [Fact]
    public void Signing_out_falls_back_to_the_guest_and_signing_in_again_is_the_same_player()
    {
        Activate();
        SocialApiMain.SignOut(null);
        Assert.False(SocialApiMain.Authenticated);
        Assert.Equal("", SocialApiMain.GetLocalUserInfo().id);
        // A restart after signing out does not sign in by itself: the silent attempt fails, the button's sign-in ends the sign-out.
        var results = Activate();
        Assert.Equal([(true, null)], results);
        Assert.Contains(AllLogged(), l => l.Contains("[SilentSignIn] Silent SignIn failed: SignInRequired", StringComparison.Ordinal));
        Assert.Equal("V123", SocialApiMain.GetLocalUserInfo().id);
        // Signing out keeps the stored account: the new sign-in finds V123 without a second
        // request.
        Assert.Equal(1, issuer.Calls);
    }

    [Fact]
    public void A_backend_that_issues_nothing_ends_the_chain_once_with_false_and_the_guest_stays()
    {
        issuer.Next = null;
        Assert.Equal([(false, "backend down")], Activate());
        Assert.False(SocialApiMain.Authenticated);
        Assert.Contains(Logged(Engine.Diagnostics.LogLevel.Error), l => l.Contains("[SignIn] SignIn failed: NetworkError: backend down", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreadable_account_file_is_moved_aside_and_a_new_account_is_asked_for()
    {
        // The broken JSON has to be in place before Activate, which reads the file while signing
        // in.
        File.WriteAllText(Path.Combine(DataFolder, GamesSignInClient.FileName), "{broken");
        Assert.Equal([(true, null)], Activate());
        Assert.True(File.Exists(Path.Combine(DataFolder, GamesSignInClient.FileName + ".unreadable")));
        Assert.Equal(1, issuer.Calls);
    }

    [Theory]
    [InlineData(false, 1f, false, "ConnectionProblem")]
    [InlineData(true, 0f, true, "WithoutAuthorization")]
    [InlineData(true, 1f, true, "Autorized")]
    public void The_boot_step_signs_in_only_with_a_connection_and_games_services_on(bool connection, float useGames, bool finished, string analytics)
    {
        CustomSettings.Settings.SettingsList.Add(new CustomSettings.SettingContainer { key = "Use_GPGS", value = useGames });
        var go = new Engine.Objects.GameObject("signin");
        var step = go.AddComponent<Utility.SceneManagment.SceneLoadingStep>();
        var boot = go.AddComponent<VornSocialsInitializtor>();
        boot.step = step;
        var seen = new List<bool>();
        boot.onAuthorizatioFinised.AddListener(seen.Add);
        boot.StartAuthorization(connection);
        Assert.Equal([finished], seen);
        // Progress reaches 1 in all three cases, even without a connection.
        Assert.Equal(1f, step.GetProgress(connection));
        Assert.Contains(AppMetricaStratum.am_Stratum.Queue, e => e.EventDic.Values.Contains(analytics));
        // Only the row with a connection and a value of 1 asks for an account; with the value 0
        // the step still finishes with true, but without signing in.
        Assert.Equal(useGames > 0 && connection ? 1 : 0, issuer.Calls);
    }
}
