using Engine.Objects;

namespace AppMetricaStratum;

/// <summary>Lets scene bindings queue analytics events as "name" or "name/parameter".</summary>
public class am_StratumController : Behaviour
{
    public void Event(string eventData)
    {
        var parts = eventData.Split('/');
        if (parts.Length == 1) am_Stratum.Event(parts[0], "event", "event");
        else if (parts.Length == 2) am_Stratum.Event(parts[0], parts[1], "event");
    }
}
