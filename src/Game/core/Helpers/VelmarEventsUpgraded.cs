/*
 * Fires a bool to its event group and, when isSavedData is set, stores it as 1 or 0 under the
 * prefixed key. Start sends a stored value through the same path, then to loadDataEvent; with no
 * stored value neither fires. Conditions work apart from this, each answering to its own group.
 */
using Engine.Objects;
using Engine.Storage;

namespace Helpers;

/// <summary>Fires, stores and restores one bool, and answers named conditions.</summary>
public class VelmarEventsUpgraded : Behaviour
{
    public const string KeyPrefix = "VelmarEvents.BoolParameter.";

    public BoolEventGroup boolEvent = new();
    public List<ConditionEvent> conditions = [];
    public bool isSavedData;
    public string savedKey = "";
    public BoolEventGroup loadDataEvent = new();

    protected override void Start()
    {
        if (!isSavedData || !Preferences.HasKey(KeyPrefix + savedKey)) return;
        var value = Preferences.GetInt(KeyPrefix + savedKey) != 0;
        InvokeBoolean(value);
        loadDataEvent.Invoke(value);
    }

    public void InvokeBoolean(bool value)
    {
        boolEvent.Invoke(value);
        if (isSavedData) Preferences.SetInt(KeyPrefix + savedKey, value ? 1 : 0);
    }

    /// <summary>
    /// The first matching id wins; an unknown id does nothing.
    /// </summary>
    public void InvokeCondition(string id) => conditions.FirstOrDefault(c => c.id == id)?.Invoke();

    public void ActivateObject() => GameObject.SetActive(true);

    public void DeactivateObject() => GameObject.SetActive(false);
}
