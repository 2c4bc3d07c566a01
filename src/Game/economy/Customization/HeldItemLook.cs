using Engine.Objects;
using ShootingSystem;

namespace Customization;

/// <summary>
/// Dresses the first-person hands: the equipped hand colour, and the model of the hand item in hand.
/// A run starts with the equipped hand item in hand when it is one of the number-key items. Owner only.
/// </summary>
public class HeldItemLook : Behaviour
{
    public CustomizationManager? hands;

    /// <summary>The hands' weapon section and the group of the hand items.</summary>
    public string weaponSection = nameof(SectionItemType.handsitem);

    private ss_Controller? controller;
    private string shown = "";
    private bool dirty;

    protected override void Start()
    {
        if (hands is null) return;
        // The hands are their own generator: they show the owner's selection.
        var generator = hands.GeneratorId;
        foreach (var part in hands.myItems)
            if (part is not null && part.AvailableValues is { Count: > 0 } values)
                CustomItemStorage.UpdateData(generator, part.groupId, values[0], true);
        hands.genID = generator;
        controller = ss_Controller.getEntity(Transform.Root.GameObject);
        if (controller is not null)
        {
            controller.ItemWasChanged += Held;
            var equipped = CustomizationMain.GetSelectedItems(weaponSection, false);
            var slots = Transform.Root.GameObject.GetComponent<ss_HandsInput>()?.Slots ?? [];
            if (equipped.Count > 0 && slots.Contains(equipped[0]) && controller.ItemGlobalID != equipped[0]) controller.ItemChanged(equipped[0]);
        }
        shown = controller?.ItemGlobalID ?? "";
        Show(shown);
    }

    // A throw switches to the grenade and back in one step: the model follows once a frame.
    private void Held(ss_Controller c) => dirty = true;

    protected override void LateUpdate()
    {
        if (!dirty || controller is null) return;
        dirty = false;
        if (controller.ItemGlobalID == shown) return;
        shown = controller.ItemGlobalID;
        Show(shown);
    }

    private void Show(string itemId)
    {
        if (hands is null) return;
        var known = TotalItemsStorage.Items.Any(i => i.active && i.id == itemId && i.typeInfo.ToString() == weaponSection);
        // An item outside the catalogue has no model: the hands stay empty.
        if (known) CustomItemStorage.UpdateData(hands.genID, weaponSection, itemId, true);
        hands.WeaponSelect(known ? weaponSection : "");
    }

    protected override void OnDestroy()
    {
        if (controller is not null) controller.ItemWasChanged -= Held;
    }
}
