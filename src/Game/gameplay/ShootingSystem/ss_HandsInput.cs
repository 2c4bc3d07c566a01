using Engine.InputSystem;
using Engine.Objects;
using ShootingSystem.UI;

namespace ShootingSystem;

/// <summary>
/// The local player's controls of the hand items: fire, reload, switch and throw, from keyboard and
/// mouse or a gamepad. Presses are gathered every frame and applied in the next simulation step.
/// </summary>
public class ss_HandsInput : Behaviour
{
    /// <summary>The items on the number keys 1 to 4, by global id.</summary>
    public List<string> Slots = [];

    /// <summary>The item thrown by the throw key, by global id; empty for none.</summary>
    public string ThrowItem = "";

    /// <summary>Right trigger travel that counts as pulled.</summary>
    public float TriggerPull = 0.5f;

    private bool held;
    private bool reload;
    private bool throwing;
    private int select = -1;
    private int slot;
    private float throwWait;

    public ss_Controller? Controller => ss_Controller.getEntity(Transform.Root.GameObject);

    protected override void Start()
    {
        if (Controller is { } c && Slots.Count > 0 && c.ItemGlobalID.Length == 0) c.ItemChanged(Slots[0]);
    }

    protected override void Update()
    {
        if (Controller is not { IsLocal: true }) return;
        var trigger = Input.GetGamepadAxis(GamepadAxis.RightTrigger) > TriggerPull;
        held = (Input.CursorLocked && Input.GetMouseButton(MouseButton.Left)) || trigger || ss_TouchButton.Held(ss_TouchButton.Actions.Fire);
        reload |= Input.GetKeyDown(Key.R) || Input.GetGamepadButtonDown(GamepadButton.West) || ss_TouchButton.TakePress(ss_TouchButton.Actions.Reload);
        throwing |= Input.GetKeyDown(Key.G) || Input.GetGamepadButtonDown(GamepadButton.DpadUp) || ss_TouchButton.TakePress(ss_TouchButton.Actions.Throw);
        for (var i = 0; i < Math.Min(4, Slots.Count); i++)
            if (Input.GetKeyDown(Key.Alpha1 + i)) select = i;
        var step = Input.GetGamepadButtonDown(GamepadButton.RightShoulder) || ss_TouchButton.TakePress(ss_TouchButton.Actions.Next) ? 1 : Input.GetGamepadButtonDown(GamepadButton.LeftShoulder) ? -1 : 0;
        var wheel = Input.MouseScrollDelta.Y;
        if (wheel != 0f) step = wheel < 0f ? 1 : -1;
        if (step != 0 && Slots.Count > 0) select = ((select >= 0 ? select : slot) + step + Slots.Count) % Slots.Count;
    }

    protected override void FixedUpdate()
    {
        if (Controller is not { IsLocal: true } c) return;
        if (select >= 0 && select < Slots.Count)
        {
            slot = select;
            if (c.ItemGlobalID != Slots[slot]) c.ItemChanged(Slots[slot]);
        }
        select = -1;
        if (reload && c.CurrentData is { HolderValue: > 0 } d && c.Holders.GetValueOrDefault(c.ItemID) < d.HolderValue && c.ReloadTimer <= 0f) c.ReloadHolder();
        reload = false;
        throwWait -= Engine.Runtime.Time.DeltaTime;
        if (throwing && throwWait <= 0f && ThrowItem.Length > 0 && ss_Main.ItemInnerID(ThrowItem) is var inner and not -1)
        {
            // The switch back clears the fire time, so the throw keeps its own rate here.
            throwWait = ss_Main.ItemData(inner)?.FireRate ?? 0f;
            // Thrown without leaving the item in hand: the throw keeps its own item.
            var back = c.ItemGlobalID;
            c.ItemChanged(ThrowItem);
            c.Shoot([]);
            if (back.Length > 0) c.ItemChanged(back);
        }
        throwing = false;
        if (held && !c.RepeatShoot) c.LocalShootStarter(c);
        else if (!held && c.RepeatShoot) c.LocalShootEnder(c);
    }
}
