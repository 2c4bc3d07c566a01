namespace Backend.Http;

/// <summary>One path per request type; the client's request table must name the same ones.</summary>
public static class RequestPaths
{
    public const string GetSettings = "/server/settings/get";
    public const string GetUserInfo = "/server/user/get";
    public const string SendUserInfo = "/server/user/set";
    public const string GetTime = "/server/time";
    public const string Session = "/server/session";
    public const string GetLeaderboard = "/server/lb/board";
    public const string GetLeaderboardUser = "/server/lb/user";
    public const string SetLeaderboardValue = "/server/lb/set";
    public const string GetAllLeaderboardsUser = "/server/lb/all";
    public const string GetScriptables = "/server/data/get";
    public const string SendPushToken = "/server/push/token";

    /// <summary>The bundle file server's base path: the client's "mainURL" is the base URL plus this.</summary>
    public const string Bundles = "/cindervale/";

    public const string BundleCatalogue = Bundles + "LB_Versions.txt";

    /// <summary>The expansion pack's size and hash, and the pack itself.</summary>
    public const string ExpansionDescription = "/expansion/main";

    public const string ExpansionFile = "/expansion/main.obb";

    public const string LogUpload = "/logcats/index.php";
}
