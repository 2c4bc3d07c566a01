namespace AppMetricaStratum;

/// <summary>The analytics SDK as the queue sees it. The activation notice may come on any thread.</summary>
public interface IAnalyticsSdk
{
    bool IsAvailable { get; }
    event Action Activated;
    void ReportEvent(string name, IReadOnlyDictionary<string, object> parameters);
    void ReportError(string condition, string stackTrace);
}
