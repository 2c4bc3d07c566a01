/*
 * Adds the caller's board query, already turned into text, after the inherited identity fields.
 */
namespace HttpNetworking.RequestClasses;

/// <summary>One board page: {"board", "page"}.</summary>
public class GetLeaderboard : RequestIdentity
{
    public string data = "";

    public override void Builder(object data)
    {
        base.Builder(data);
        this.data = DataText(data);
    }
}
