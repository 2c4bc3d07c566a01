/*
 * Passes a bool on to its event group only when the caller's moment equals the configured one.
 */
namespace Helpers;

public enum UpdateType
{
    awake = 0,
    start = 1,
    loop = 2,
    onChange = 3,
    forceCall = 4,
}

/// <summary>A bool reaction to one moment.</summary>
public class BoolState
{
    public UpdateType updateType;
    public BoolEventGroup action = new();

    public void Refresh(UpdateType type, bool value)
    {
        if (type == updateType) action.Invoke(value);
    }
}
