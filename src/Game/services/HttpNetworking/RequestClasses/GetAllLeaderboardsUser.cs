namespace HttpNetworking.RequestClasses;

/// <summary>The player's entries on all boards: the identity alone.</summary>
public class GetAllLeaderboardsUser : RequestIdentity
{
}
