using System.Collections;
using Engine.Objects;

namespace Customization.Notifications;

/// <summary>
/// The new-item dot of one item tile: shown once when the tile is shown, after which the item is no
/// longer new. A <see cref="ElementTypes.ForceRedrawer_OnDisable"/> element only makes the section
/// markers recount when it is disabled.
/// </summary>
public class cn_Element : Behaviour
{
    public ElementTypes ElementType = ElementTypes.Marker;
    public CustomizationBlock? BlockData;
    public GameObject? MarkerObject;
    public cn_Main.Action ActionsQueue = new();

    public enum ElementTypes
    {
        Marker = 0,
        ForceRedrawer_OnDisable = 1,
    }

    protected override void OnEnable()
    {
        if (ElementType != ElementTypes.Marker) return;
        MarkerObject?.SetActive(false);
        StartTask(Waiter());
    }

    protected override void OnDisable()
    {
        if (ElementType == ElementTypes.ForceRedrawer_OnDisable) cn_Main.ForceRedrawElements();
    }

    protected override void Update()
    {
        if (ElementType != ElementTypes.Marker || ActionsQueue.CountOfListeners() == 0) return;
        foreach (var update in ActionsQueue.TakeAll()) update();
    }

    public void RedrawMarker()
    {
        var item = BlockData?.tempInfo;
        if (item is null) return;
        cn_Main.CheckItem(item, count => ActionsQueue.AddListener(() =>
        {
            MarkerApply(count);
            cn_Main.RemoveItemFromStorage(item);
        }), true);
    }

    public void MarkerApply(int count) => MarkerObject?.SetActive(count > 0);

    private IEnumerator Waiter()
    {
        yield return null;
        RedrawMarker();
    }
}
