using System.Text.Json;
using Engine.Diagnostics;

namespace Platform.GamesServices;

/// <summary>The signed-in player as the games service knows it; <see cref="Secret"/> proves the id to the backend.</summary>
public sealed record GamesAccount(string PlayerId, string DisplayName, string Secret)
{
    public string GivenName => DisplayName;
}

public enum SignInStatusCode
{
    Success = 0,
    SignInRequired = 4,
    NetworkError = 7,
    InternalError = 8,
    Canceled = 16,
}

/// <summary>A sign-in answer: the status, and the account or the error.</summary>
public sealed record SignInResult(SignInStatusCode StatusCode, GamesAccount? Account, string? ErrorMessage)
{
    public bool IsSuccess => StatusCode == SignInStatusCode.Success && Account is not null;

    /// <summary>The error as the service spells it in full: code and message.</summary>
    public string FullMessage => StatusCode + ": " + (ErrorMessage ?? "");
}

/// <summary>Asks the backend for this install's account; answers the account or an error text.</summary>
public interface IAccountIssuer
{
    void Issue(Action<GamesAccount?, string?> done);
}

/// <summary>
/// The games-services sign-in on the desktop. The backend issues one account per install; it is
/// kept in its own file readable by the user only (it holds the account's secret), written
/// atomically. Signing out keeps the account and only stops using it, so signing in again is the
/// same player. Callbacks run on the caller's thread or the issuer's (the game's main thread).
/// </summary>
public sealed class GamesSignInClient(string folder, IAccountIssuer? issuer)
{
    public const string FileName = "games-account.json";

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    private string FilePath => Path.Combine(folder, FileName);

    private sealed class Stored
    {
        public string playerId = "";
        public string displayName = "";
        public string secret = "";
        public bool signedOut;
    }

    /// <summary>The account a sign-in would use, signed out or not; none before the first issue.</summary>
    public GamesAccount? GetLastSignedInAccount() => Read() is { } s ? new GamesAccount(s.playerId, s.displayName, s.secret) : null;

    /// <summary>Signs in without asking: the kept account, or a new one from the backend; none after a sign-out.</summary>
    public void SilentSignIn(Action<SignInResult> done)
    {
        var stored = Read();
        if (stored is { signedOut: true })
        {
            done(new SignInResult(SignInStatusCode.SignInRequired, null, "signed out on this install"));
            return;
        }
        SignInWith(stored, done);
    }

    /// <summary>The sign-in button: ends a sign-out, then signs in as <see cref="SilentSignIn"/> would.</summary>
    public void SignIn(Action<SignInResult> done)
    {
        var stored = Read();
        if (stored is { signedOut: true })
        {
            stored.signedOut = false;
            Write(stored);
        }
        SignInWith(stored, done);
    }

    /// <summary>Stops using the account on this install until <see cref="SignIn"/>.</summary>
    public void SignOut()
    {
        if (Read() is not { } stored) return;
        stored.signedOut = true;
        Write(stored);
    }

    /// <summary>The current player: the signed-in account, or an error when nobody is signed in.</summary>
    public void LoadCurrentPlayer(Action<GamesAccount?, string?> done)
    {
        var stored = Read();
        if (stored is null || stored.signedOut) done(null, "nobody is signed in");
        else done(new GamesAccount(stored.playerId, stored.displayName, stored.secret), null);
    }

    private void SignInWith(Stored? stored, Action<SignInResult> done)
    {
        if (stored is not null)
        {
            done(new SignInResult(SignInStatusCode.Success, new GamesAccount(stored.playerId, stored.displayName, stored.secret), null));
            return;
        }
        if (issuer is null)
        {
            done(new SignInResult(SignInStatusCode.InternalError, null, "no games service on this install"));
            return;
        }
        issuer.Issue((account, error) =>
        {
            if (account is null || account.PlayerId.Length == 0 || account.Secret.Length == 0)
            {
                done(new SignInResult(SignInStatusCode.NetworkError, null, error ?? "the backend issued no account"));
                return;
            }
            Write(new Stored { playerId = account.PlayerId, displayName = account.DisplayName, secret = account.Secret });
            done(new SignInResult(SignInStatusCode.Success, account, null));
        });
    }

    /// <summary>The kept account; a file that does not read as one is moved aside and reads as none.</summary>
    private Stored? Read()
    {
        if (!File.Exists(FilePath)) return null;
        try
        {
            var s = JsonSerializer.Deserialize<Stored>(File.ReadAllText(FilePath), Json);
            if (s is { playerId.Length: > 0, secret.Length: > 0 }) return s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error("Games account file " + FilePath + " can't be read: " + e.Message);
        }
        try { File.Move(FilePath, FilePath + ".unreadable", overwrite: true); }
        catch (IOException) { }
        return null;
    }

    private void Write(Stored stored)
    {
        Directory.CreateDirectory(folder);
        var temporary = FilePath + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(stored, Json));
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(temporary, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temporary, FilePath, overwrite: true);
    }
}
