namespace Analytics.Behaviors;

/// <summary>What the dispatcher calls on the behaviour that serves one outside service.</summary>
public interface IAnalyticsBehavior
{
    void SendEvent(string eventName, List<string>? parameters);
}
