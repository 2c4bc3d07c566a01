namespace HttpNetworking.RequestClasses;

/// <summary>A new score: {"board", "newValue"} with the value as a floating-point number.</summary>
public class SetLeaderboardValue : RequestIdentity
{
    public string data = "";

    public override void Builder(object data)
    {
        base.Builder(data);
        this.data = DataText(data);
    }
}
