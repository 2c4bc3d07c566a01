/*
 * Shows an item by invoking scene events, handing its id to those that list it.
 * CustomStorageLoader calls UpdateItem and pauses a frame when it returns Model.
 */
using Helpers;

namespace Customization;

/// <summary>A part that switches scene objects: the events listing the item go on, the others off.</summary>
public class CustomizableGeneratingItem : CustomContainer
{
    public List<CustomizableEvent> events = [];

    public override Types UpdateItem(string generatorId, string info, bool isInicializator)
    {
        var matching = events.Where(e => e.itemIds.Contains(info)).ToList();
        // An id that no event lists leaves the current objects untouched instead of switching
        // everything off, and costs the loader no pause.
        if (matching.Count == 0) return Types.Others;
        foreach (var e in matching)
        {
            e.onActivate.Invoke(true);
            e.onForceGenerate.Invoke(info);
        }
        foreach (var e in events)
            if (!matching.Contains(e)) e.onActivate.Invoke(false);
        return Types.Model;
    }

    public class CustomizableEvent
    {
        public List<string> itemIds = [];
        public BoolEventGroup onActivate = new();
        public StringEventContainer.EventAction onForceGenerate = new();
    }
}
