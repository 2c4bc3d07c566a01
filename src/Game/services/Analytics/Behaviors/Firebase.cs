using CustomDebugger;
using Platform.Analytics;

namespace Analytics.Behaviors;

/// <summary>Sends analytics events by name to the analytics service; parameters are not passed.</summary>
public class Firebase : IAnalyticsBehavior
{
    /// <summary>The service; none means the events are only logged.</summary>
    public static IEventAnalytics? Service;

    public void SendEvent(string eventName, List<string>? p)
    {
        if (Service is not { } service)
        {
            Debugger.Log("<Analytics.Behaviors.Firebase> [SendEvent] No service, event not sent: " + eventName);
            return;
        }
        service.LogEvent(eventName);
        if (anl_Main.Params?.Debug == true) Debugger.Log("<Analytics.Behaviors.Firebase> [SendEvent] Event sended: " + eventName);
    }
}
