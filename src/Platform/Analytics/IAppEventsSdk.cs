namespace Platform.Analytics;

/// <summary>The social network's app-events SDK as the game sees it.</summary>
public interface IAppEventsSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; <paramref name="onInitialized"/> runs on the main thread once it is ready.</summary>
    void Init(Action onInitialized);

    void ActivateApp();
    void LogAppEvent(string name);
    void LogAppEvent(string name, float value, IReadOnlyDictionary<string, object> parameters);
}

/// <summary>An analytics service that takes events by name alone.</summary>
public interface IEventAnalytics
{
    void LogEvent(string name);
}
