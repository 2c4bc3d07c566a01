using System.Globalization;

namespace Platform.Analytics;

/// <summary>Stand-in for the social network's app events: they go to our backend as service "appevents".</summary>
public sealed class BackendAppEvents(AnalyticsUploader uploader) : IAppEventsSdk
{
    public const string ServiceName = "appevents";

    public bool IsInitialized { get; private set; }

    public void Init(Action onInitialized)
    {
        IsInitialized = true;
        onInitialized();
    }

    public void ActivateApp() => uploader.Add(new AnalyticsEvent(ServiceName, "app_activate", null, DateTime.UtcNow));

    public void LogAppEvent(string name) => uploader.Add(new AnalyticsEvent(ServiceName, name, null, DateTime.UtcNow));

    public void LogAppEvent(string name, float value, IReadOnlyDictionary<string, object> parameters)
    {
        var texts = parameters.ToDictionary(p => p.Key, p => Convert.ToString(p.Value, CultureInfo.InvariantCulture) ?? "");
        texts["_value"] = value.ToString(CultureInfo.InvariantCulture);
        uploader.Add(new AnalyticsEvent(ServiceName, name, texts, DateTime.UtcNow));
    }
}

/// <summary>Stand-in for the event-name analytics service: events go to our backend as service "events".</summary>
public sealed class BackendEventAnalytics(AnalyticsUploader uploader) : IEventAnalytics
{
    public const string ServiceName = "events";

    public void LogEvent(string name) => uploader.Add(new AnalyticsEvent(ServiceName, name, null, DateTime.UtcNow));
}
