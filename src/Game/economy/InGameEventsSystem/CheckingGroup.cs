using CustomDebugger;
using Customization;

namespace InGameEventsSystem;

/// <summary>One item condition of an event: one of the items owned, or one of them not owned.</summary>
public class CheckingGroup
{
    public List<string> ids = [];
    public CheckType checkType;

    /// <summary>An empty list never passes.</summary>
    public bool Check()
    {
        foreach (var id in ids)
        {
            var owned = CustomizationMain.ItemExist(id);
            if (checkType == CheckType.Exist)
            {
                if (owned) return true;
                continue;
            }
            Debugger.Log("<CheckingGroup>[Check] id: " + id + " : " + (owned ? "true" : "false"));
            if (!owned) return true;
        }
        return false;
    }
}
