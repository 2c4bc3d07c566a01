using Engine.Content;

namespace Helpers;

/// <summary>An event fired with a callback that takes the answer.</summary>
public class Condition : SceneEvent<Action<bool>> { }

/// <summary>A named question: its answer goes to <see cref="action"/>.</summary>
public class ConditionEvent
{
    public string id = "";
    public Condition condition = new();
    public BoolEventGroup action = new();

    public void Invoke() => condition.Invoke(action.Invoke);
}
