using CustomDebugger;

namespace SocialSystem;

/// <summary>
/// The one entry to sign-in, the player's identity and the boards. The identity read here goes into
/// every backend request body but the settings request. Main thread.
/// </summary>
public static class SocialApiMain
{
    private static ServerModule? currentModule;

    /// <summary>The module, made on first use of the facade and kept for the process.</summary>
    public static ServerModule Module => currentModule ??= new ServerModule();

    public static bool Authenticated => Module.Authenticated;

    public static ISocialUserProfile GetLocalUserInfo() => Module.GetLocalUserInfo();

    public static string GetLocalUserName() => GetLocalUserInfo().userName;

    public static void Activate(SocialSystemDeleagte? result)
    {
        Debugger.Log("<SocialApiMain> [Activate]");
        Module.Activate(result);
    }

    /// <summary>Does nothing: the player stays signed in.</summary>
    public static void DeAuthorization(SocialSystemDeleagte? result) => Module.DeAuthorization(result);

    /// <summary>The settings' sign-out: the boards and saves go on under the guest profile until the next sign-in.</summary>
    public static void SignOut(SocialSystemDeleagte? result) => Module.SignOut(result);

    /// <summary>Stores the value on the device at once and queues it for the backend board; <paramref name="result"/> is never called.</summary>
    public static void ReportScore(string boardID, long value, SocialSystemDeleagte? result) => Module.ReportScore(boardID, value, result);

    /// <summary>The stored local best of the board; the first call also starts the one-time sync.</summary>
    public static Score? GetLocalUserScore(string boardID) => Module.GetLocalUserScore(boardID);

    public static void GetLeaderboardValues(string boardID, int page, SocialSystemDeleagte? result, bool forLocalUser) =>
        Module.GetLeaderboardValues(boardID, page, result, forLocalUser);

    public static void EditLocalUserName(string newName) => Module.EditUserName(newName);

    internal static void ResetForTests()
    {
        currentModule = null;
        SocialDataBase.ResetForTests();
        ServerModule.ClientFactory = ServerModule.DefaultClient;
    }
}
