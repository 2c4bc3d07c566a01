using CustomDebugger;
using Platform.Analytics;

namespace Analytics.Behaviors;

/// <summary>Sends analytics events as the social network's app events.</summary>
public class Facebook : IAnalyticsBehavior
{
    /// <summary>The SDK; none means the events are only logged.</summary>
    public static IAppEventsSdk? Sdk;

    // Events that arrive while the SDK starts wait for it, so only one initialisation runs.
    private readonly List<(string name, List<string>? p)> waiting = [];
    private bool initializing;

    public void SendEvent(string eventName, List<string>? p)
    {
        if (Sdk is not { } sdk)
        {
            Debugger.Log("<Analytics.Behaviors.Facebook> [SendEvent] No SDK, event not sent: " + eventName);
            return;
        }
        if (!sdk.IsInitialized)
        {
            waiting.Add((eventName, p));
            if (initializing) return;
            initializing = true;
            sdk.Init(() =>
            {
                initializing = false;
                sdk.ActivateApp();
                var queued = waiting.ToArray();
                waiting.Clear();
                foreach (var (name, parameters) in queued) SendEvent(name, parameters);
            });
            return;
        }
        if (p is { Count: > 0 }) sdk.LogAppEvent(eventName, 0f, ParameterMap(p));
        else sdk.LogAppEvent(eventName);
        if (anl_Main.Params?.Debug == true) Debugger.Log("<Analytics.Behaviors.Facebook> [SendEvent] Event sended: " + eventName);
    }

    /// <summary>"name:value" texts as a map; the value ends at a further ":". An entry without ":" is skipped, a repeated name keeps the last.</summary>
    public static Dictionary<string, object> ParameterMap(List<string> p)
    {
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var entry in p)
        {
            var parts = entry.Split(':');
            if (parts.Length < 2)
            {
                Debugger.Error("<Analytics.Behaviors.Facebook> [SendEvent] Parameter without a value: " + entry);
                continue;
            }
            map[parts[0]] = parts[1];
        }
        return map;
    }
}
