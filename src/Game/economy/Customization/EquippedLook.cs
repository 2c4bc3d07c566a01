using CustomDebugger;
using Engine.Objects;

namespace Customization;

/// <summary>Keeps a figure in the owner's equipped look: dressed when it starts and after every change of the selection.</summary>
public class EquippedLook : Behaviour
{
    public SelectedItemsController? controller;

    protected override void Start() => Dress();

    protected override void OnEnable() => IsSelectedItem.ChangedSelected.AddListener(Dress);

    protected override void OnDisable() => IsSelectedItem.ChangedSelected.RemoveListener(Dress);

    private void Dress()
    {
        if (controller.Exists()) Debugger.Log("<EquippedLook> [Dress] " + Name + " wears " + controller.Generate());
    }
}
