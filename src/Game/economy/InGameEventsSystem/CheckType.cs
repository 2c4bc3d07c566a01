namespace InGameEventsSystem;

/// <summary>What a condition group asks of its items.</summary>
public enum CheckType
{
    Exist = 0,
    NotExist = 1,
}
