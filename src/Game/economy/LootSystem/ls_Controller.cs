using Engine.Objects;
using Engine.Physics;
using GlobalEventSystem;
using LootSystem.Scriptables;

namespace LootSystem;

/// <summary>
/// A pickup in a map: touched by an object whose root is on one of its kind's layers, it grants its
/// kind's reward, raises the kind's bus events at its place and hides. A collected pickup of a kind
/// that is not collected every time stays hidden when its scene loads again.
/// </summary>
public class ls_Controller : Behaviour
{
    /// <summary>Unique among all pickups of the game; the key of the remembered collection.</summary>
    public int id = -1;

    public string lootId = "";
    public ls_Parameters.LootClass? lootData;

    public string LootID => lootId;

    public int GetID() => id;

    public ls_Parameters.LootClass? GetData() => lootData;

    protected override void Start()
    {
        ls_Main.Init();
        lootData ??= ls_Main.FindKind(lootId);
        if (lootData is null)
        {
            GameObject.SetActive(false);
            return;
        }
        if (lootData.CollectType != ls_Main.ObjectCollectType.Always && ls_Main.Collected(id, lootData))
        {
            GameObject.SetActive(false);
            return;
        }
        ls_Main.AddController(this);
    }

    protected override void OnTriggerEnter(Collider other) => Touched(other.GameObject);

    /// <summary>The contact step; a second contact in the same step (another collider of the same body) finds the pickup gone.</summary>
    public void Touched(GameObject other)
    {
        if (!GameObject.ActiveSelf) return;
        lootData ??= ls_Main.FindKind(lootId);
        if (lootData is null) return;
        if ((lootData.ReactionLayers & (1 << other.Transform.Root.GameObject.Layer)) == 0) return;
        GameObject.SetActive(false);
        ls_Main.ActivateObject(id, lootData);
        foreach (var key in lootData.ActivateEvents) ges_Main.Call(key, [Transform.Position, Transform.Rotation]);
    }

    protected override void OnDestroy() => ls_Main.RemoveController(this);
}
