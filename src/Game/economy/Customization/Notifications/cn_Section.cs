/*
 * Keeps a new-item marker in step with the static events of `cn_Main`. Add and remove events pass
 * a filter and mark the count dirty, and a single waiter task lets the burst settle before it asks
 * for a recount. Section counts come back as queued callbacks that `Update` runs, while plain item
 * and overall counts are applied at once. Subscriptions last from `Awake` to `OnDestroy`, so
 * events missed while disabled are made up for by the recount in `OnEnable`.
 */
using System.Collections;
using System.Globalization;
using CustomDebugger;
using Engine.Objects;
using Engine.Runtime;
using Text = Engine.UI.Text;

namespace Customization.Notifications;

/// <summary>
/// The new-item marker of a tab or button: a dot with the count of new items ("1" to "10", then
/// "10+") in the sections it leads to. A burst of changes gives one recount, <see cref="priority"/>
/// frames after the last; counts come back from their threads through <see cref="ActionsQueue"/>.
/// </summary>
public class cn_Section : Behaviour
{
    public FilterType Type = FilterType.Full;
    public List<SectionItemType> Section = [];
    public List<string> ItemIds = [];
    public bool CheckRequire = true;
    public List<string> ForceRequire = [];
    public GameObject? MarkerObject;
    public Text? MarkerText;

    /// <summary>Frames to wait after the last change before recounting, and milliseconds a count sleeps per item.</summary>
    public int priority = 1;

    public cn_Main.Action ActionsQueue = new();

    /// <summary>
    /// True while a `Waiter` is pending, so a burst of events shares one task.
    /// </summary>
    private bool _waiterStarted;
    private bool _itemDirty;

    /// <summary>
    /// Picks which list matters: `Section` reads the section types, `Items` the ids, `Full` both,
    /// and `AllItems` neither.
    /// </summary>
    public enum FilterType : byte
    {
        Section = 0,
        Items = 1,
        Full = 2,
        AllItems = 3,
    }

    protected override void Awake()
    {
        cn_Main.AddItemEvent += AddItem;
        cn_Main.RemoveItemEvent += RemoveItem;
        cn_Main.RedrawItemEvent += RedrawEvent;
    }

    /// <summary>
    /// The events are static, so a handler left attached would keep this object reachable and still
    /// be called after its destruction.
    /// </summary>
    protected override void OnDestroy()
    {
        cn_Main.AddItemEvent -= AddItem;
        cn_Main.RemoveItemEvent -= RemoveItem;
        cn_Main.RedrawItemEvent -= RedrawEvent;
    }

    protected override void OnEnable()
    {
        // A waiter cut short never reaches its last line, and the flag it left set would block
        // every later start.
        _waiterStarted = false;
        _itemDirty = true;
        MarkerObject?.SetActive(false);
        StartTask(Waiter());
    }

    protected override void Update()
    {
        if (ActionsQueue.CountOfListeners() == 0) return;
        foreach (var update in ActionsQueue.TakeAll())
        {
            // Caught per callback, so one that throws is logged and the rest of the batch taken
            // from the queue still runs.
            try
            {
                update();
            }
            catch (Exception e)
            {
                Debugger.Error("<cn_Section> [Update] Exception in ActionQueue.Invoke: " + e.Message);
            }
        }
    }

    public void AddItem(SectionItem? item) => Changed(item, "AddItem");

    public void RemoveItem(SectionItem? item) => Changed(item, "RemoveItem");

    /// <summary>
    /// Hides the dot at once. With nothing dirty the waiter skips its loop and recounts without a
    /// delay; a waiter already running does the recount itself.
    /// </summary>
    public void RedrawEvent()
    {
        MarkerObject?.SetActive(false);
        if (GameObject.ActiveInHierarchy && Enabled && !_waiterStarted) StartTask(Waiter());
    }

    /// <summary>Shows the dot for a count above 0 and writes the count, "10+" above 10.</summary>
    public void MarkerApply(int count)
    {
        if (MarkerObject is not null)
        {
            if (count == 0)
            {
                MarkerObject.SetActive(false);
                return;
            }
            MarkerObject.SetActive(true);
        }
        // Without a marker object a count of 0 is written as "0"; 10 gives "10" and 11 gives
        // "10+".
        if (MarkerText is not null) MarkerText.Value = count <= 10 ? count.ToString(CultureInfo.InvariantCulture) : "10+";
    }

    public void RedrawMarker()
    {
        switch (Type)
        {
            case FilterType.Section:
                cn_Main.CheckSection(Section, ForceRequire, CheckRequire, priority, count => ActionsQueue.AddListener(() => MarkerApply(count)));
                break;
            case FilterType.Full:
                // The item count is taken when `Update` runs the callback, not when the section
                // count starts: 3 from sections and 2 items show 5.
                cn_Main.CheckSection(Section, ForceRequire, CheckRequire, priority, count => ActionsQueue.AddListener(() => MarkerApply(count + cn_Main.CheckItems(ItemIds))));
                break;
            case FilterType.Items:
                MarkerApply(cn_Main.CheckItems(ItemIds));
                break;
            case FilterType.AllItems:
                MarkerApply(cn_Main.CheckAllSections());
                break;
            default:
                MarkerApply(0);
                break;
        }
    }

    private void Changed(SectionItem? item, string what)
    {
        if (item is null)
        {
            Debugger.Error("<cn_Section> [" + what + "] item is null");
            return;
        }
        var concerns = Type switch
        {
            FilterType.AllItems => true,
            FilterType.Section => Section.Contains(item.typeInfo),
            FilterType.Items => ItemIds.Contains(item.id),
            FilterType.Full => Section.Contains(item.typeInfo) || ItemIds.Contains(item.id),
            _ => false,
        };
        if (!concerns || IsDestroyed || !GameObject.ActiveInHierarchy || !Enabled) return;
        if (!_waiterStarted) StartTask(Waiter());
        _itemDirty = true;
    }

    /// <summary>
    /// A change during a wait adds another full wait: with `priority` 3, a change one frame in
    /// moves the recount from frame 3 to frame 6. At 0 it never yields.
    /// </summary>
    private IEnumerator Waiter()
    {
        _waiterStarted = true;
        while (_itemDirty)
        {
            _itemDirty = false;
            if (priority > 0) yield return Wait.Frames(priority);
        }
        RedrawMarker();
        _waiterStarted = false;
    }
}
