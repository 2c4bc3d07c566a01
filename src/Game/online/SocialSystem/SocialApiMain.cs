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

    public static void EditLocalUserName(string newName) => Module.EditUserName(newName);

    internal static void ResetForTests() => currentModule = null;
}
