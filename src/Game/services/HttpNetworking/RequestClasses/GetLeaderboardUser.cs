namespace HttpNetworking.RequestClasses;

/// <summary>The player's entry on one board: {"board", "page": 1}.</summary>
public class GetLeaderboardUser : RequestIdentity
{
    public string data = "";

    public override void Builder(object data)
    {
        base.Builder(data);
        this.data = DataText(data);
    }
}
