using Engine.Runtime;
using Helpers;

namespace DataManagingSystem;

/// <summary>
/// The activity pulse shared by the activator, the fill and the text field: true on a value
/// after a quiet time, false 0.2 s after the last one.
/// </summary>
public abstract class PulsingResiever : DataChangeResiever
{
    public BoolEventGroup onDataUpdate = new();
    public float changesCheckTimer;

    protected void DataUpdated()
    {
        if (changesCheckTimer != 0f) onDataUpdate.Invoke(true);
        changesCheckTimer = 0f;
    }

    protected override void Update()
    {
        if (changesCheckTimer < 0f) return;
        changesCheckTimer += Time.DeltaTime;
        if (changesCheckTimer > 0.2f)
        {
            onDataUpdate.Invoke(false);
            changesCheckTimer = -1f;
        }
    }
}
