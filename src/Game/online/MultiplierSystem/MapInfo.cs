namespace MultiplierSystem;

/// <summary>Players in the lobby's standard rooms of one map.</summary>
public class MapInfo
{
    public string id = "";
    public int players;
}
