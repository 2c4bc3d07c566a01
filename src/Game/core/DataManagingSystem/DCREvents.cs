/*
 * Relays values from DataManager to the scene event of the same type: float, string, bool or
 * vector. Each overload checks for a change when updateOnlyChanges is set, invokes its event, then
 * stores the value as the last one sent. A handler that throws leaves the last value as it was, so
 * the same value would be sent again.
 */
using System.Numerics;
using Helpers;
using Utility;

namespace DataManagingSystem;

/// <summary>Turns published values into scene events, optionally only when they change.</summary>
public class DCREvents : DataChangeResiever
{
    public BoolEventGroup boolEvent = new();
    public Vector3VelmarEvent vector3Event = new();
    public FloatVelmarEvent floatEvent = new();
    public StringVelmarEvent stringEvent = new();
    public bool updateOnlyChanges;

    public bool lastBool;
    public float lastFloat;
    public string? lastString;
    public Vector3 lastVector3;

    public override void DataChanged(float SingleData)
    {
        if (updateOnlyChanges && SingleData == lastFloat) return;
        floatEvent.Invoke(SingleData);
        lastFloat = SingleData;
    }

    public override void DataChanged(string StringData)
    {
        // Nothing and the empty text differ.
        if (updateOnlyChanges && lastString is not null && StringData == lastString) return;
        stringEvent.Invoke(StringData);
        lastString = StringData;
    }

    public override void DataChanged(bool BooleanData)
    {
        if (updateOnlyChanges && BooleanData == lastBool) return;
        boolEvent.Invoke(BooleanData);
        lastBool = BooleanData;
    }

    public override void DataChanged(Vector3 Vector3Data)
    {
        // The squared limit 1e-10 means a distance of 0.00001. Skipped values aren't stored, so
        // slow drift adds up: steps of 0.000004 are sent on the third.
        if (updateOnlyChanges && Vector3.DistanceSquared(Vector3Data, lastVector3) < 1e-10f) return;
        vector3Event.Invoke(Vector3Data);
        lastVector3 = Vector3Data;
    }
}
