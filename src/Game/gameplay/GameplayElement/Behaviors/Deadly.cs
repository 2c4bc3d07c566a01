/*
 * Raises the deadly event on every Action call, then shows a visual effect if the sender is the
 * local player's and the effect number is at least 1. The camera manager and the effect objects
 * are kept in static fields, so all deadly elements share them. An effect is made on first use,
 * then moved in front of the camera and activated again each time.
 */
using CharacterModule;
using CustomDebugger;
using Engine.Objects;
using Gameplay;
using GlobalEventSystem;
using MultiplierSystem;
using ResourcesPreloader;

namespace GameplayElement.Behaviors;

/// <summary>A deadly zone: raises "DeadlyTrigger" and, for the local player's own body, shows its screen effect ahead of the camera.</summary>
public sealed class Deadly : ElementBehavior
{
    public const string EventKey = "DeadlyTrigger";
    public const float EffectDistance = 2f;

    public static readonly Dictionary<int, GameObject> VFXEffects = [];
    public static CameraManager? CameraManager;

    public override IReadOnlyList<ActionParameter> Parameters { get; } =
        [new("VFXEffect", typeof(int)), new("senderTrans", typeof(Transform))];

    public override void Action(object?[] args)
    {
        var effect = Arg<int>(args, 0);
        var sender = Arg<Transform>(args, 1);
        Debugger.Log(EventKey);
        ges_Main.Call(EventKey, []);
        var mine = sender is not null && MultiplierMainManager.IsMine(sender);
        // Zero is VFXList.None and shows nothing; the event above has already been raised either
        // way.
        if (effect < 1 || !mine) return;
        ShowEffect(effect);
    }

    private static void ShowEffect(int effect)
    {
        // Looked up again once the kept manager no longer exists; without a local player it
        // becomes null and the warning below ends the call.
        if (!CameraManager.Exists()) CameraManager = GameplayManager.LocalPlayer.Exists() ? GameplayManager.LocalPlayer!.GetComponent<CameraManager>() : null;
        var camera = CameraManager?.SelectedCamera;
        if (camera is null)
        {
            Debugger.Warning("<GameplayElement.Behaviors.Deadly> [Action] No local camera for the effect");
            return;
        }
        // Dropping an effect object that no longer exists makes the next lookup miss, so a new one
        // is instantiated.
        if (VFXEffects.TryGetValue(effect, out var made) && !made.Exists()) VFXEffects.Remove(effect);
        if (!VFXEffects.TryGetValue(effect, out made))
        {
            // The enum member's name is the resource name: 1 gives "VFX/CartoonExplosion", while a
            // number without a member, such as 2, gives "VFX/2".
            var path = "VFX/" + (GameplayElement.VFXList)effect;
            if (rp_Main.Load(path) is not GameObject template)
            {
                Debugger.Error("<GameplayElement.Behaviors.Deadly> [Action] No effect at " + path);
                return;
            }
            made = EngineObject.Instantiate(template);
            VFXEffects[effect] = made;
        }
        var view = camera.Transform;
        made.Transform.SetPositionAndRotation(view.Position + view.Forward * EffectDistance, view.Rotation);
        made.SetActive(true);
    }

    internal static void ResetForTests()
    {
        VFXEffects.Clear();
        CameraManager = null;
    }
}
