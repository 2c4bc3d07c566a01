namespace HttpNetworking.RequestClasses;

/// <summary>The server data tables: the ids asked for and the last update, or "all".</summary>
public class GetScriptables : RequestIdentity
{
    public string data_key = "all";

    public override void Builder(object data)
    {
        base.Builder(data);
        var text = DataText(data);
        data_key = text.Length == 0 ? "all" : text;
    }
}
