namespace MapsSystem;

/// <summary>One reward of a map finish.</summary>
public class RewardInfo
{
    /// <summary>An item-catalogue id, or "exp" for experience.</summary>
    public string itemId = "";
    public int ammount;

    /// <summary>Granted only on the map's first finish; otherwise on every later one.</summary>
    public bool firstFinish;
}
