namespace HttpNetworking.RequestClasses;

/// <summary>
/// The request records found by name: "HttpNetworking.RequestClasses." + the request type's member
/// name. Only these names can be made; <c>GetTime</c> has none.
/// </summary>
public static class RequestRegistry
{
    public const string Prefix = "HttpNetworking.RequestClasses.";

    private static readonly Dictionary<string, Func<IRequestClass>> Classes = new(StringComparer.Ordinal)
    {
        [Prefix + nameof(GetSettings)] = static () => new GetSettings(),
        [Prefix + nameof(GetUserInfo)] = static () => new GetUserInfo(),
        [Prefix + nameof(SendUserInfo)] = static () => new SendUserInfo(),
        [Prefix + nameof(Session)] = static () => new Session(),
        [Prefix + nameof(GetLeaderboard)] = static () => new GetLeaderboard(),
        [Prefix + nameof(GetLeaderboardUser)] = static () => new GetLeaderboardUser(),
        [Prefix + nameof(SetLeaderboardValue)] = static () => new SetLeaderboardValue(),
        [Prefix + nameof(GetAllLeaderboardsUser)] = static () => new GetAllLeaderboardsUser(),
        [Prefix + nameof(GetScriptables)] = static () => new GetScriptables(),
        [Prefix + nameof(SendPushToken)] = static () => new SendPushToken(),
        [Prefix + nameof(IssueAccount)] = static () => new IssueAccount(),
    };

    /// <summary>A new record for the full class name, or null when no record has that name.</summary>
    public static IRequestClass? Make(string fullName) => Classes.TryGetValue(fullName, out var make) ? make() : null;

    public static IRequestClass? Make(hnet_Parameters.RequestTypes type) => Make(Prefix + type);
}
