namespace HttpNetworking.RequestClasses;

/// <summary>Asks the backend for this install's games-services account; sent as the guest.</summary>
public class IssueAccount : RequestIdentity
{
}
