namespace InGameEventsSystem;

/// <summary>Where an event stands for the player; stored by member name in its state record.</summary>
public enum EventState
{
    NonAvailable = 0,
    Available = 1,
    Parsed = 2,
    Shown = 3,
}
