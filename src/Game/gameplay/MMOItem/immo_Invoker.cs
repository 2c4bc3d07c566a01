using System.Numerics;
using Engine.Objects;
using GlobalEventSystem;
using MMOItems;
using ShootingSystem;

namespace MMOItem;

/// <summary>
/// Puts items into the map where the character stands: the placed form of the spawn request
/// ([root, send id, item, position, rotation]). Content binds <see cref="AreaShot"/> to the
/// character's shooting event, so the hand items it lists place their item at the area's centre.
/// </summary>
public class immo_Invoker : Behaviour
{
    public class PlaceClass
    {
        /// <summary>The hand item (its global id) whose area shot places.</summary>
        public string HandItem = "";

        /// <summary>The spawned item it places.</summary>
        public string Item = "";
    }

    public List<PlaceClass> Items = [];

    private ss_Controller? Entity => ss_Controller.getEntity(Transform.Root.GameObject);

    /// <summary>Places <paramref name="item"/> at <paramref name="position"/>, for the character's current send id.</summary>
    public void Place(string item, Vector3 position) => Raise(item, position, Entity?.CurrentData?.sendID ?? 0);

    /// <summary>
    /// The character's own area shot, [root, area centre, send id]: places the item of the held hand
    /// item. Replays of other players' shots, hits and misses are not of that form and place nothing;
    /// the item is made for everybody by the shooter alone.
    /// </summary>
    public void AreaShot(object[] o)
    {
        if (o is not [Transform root, Vector3 centre, int sendID] || root != Transform.Root) return;
        if (Entity is not { IsLocal: true } c) return;
        foreach (var p in Items)
        {
            if (!string.Equals(p.HandItem, c.ItemGlobalID, StringComparison.Ordinal)) continue;
            Raise(p.Item, centre, sendID);
            return;
        }
    }

    private void Raise(string item, Vector3 position, int sendID)
    {
        var key = immo_Main.Parameters?.SpawnEvent ?? "MMOItemSpawn";
        ges_Main.Call(key, [Transform.Root, sendID, item, position, Transform.Root.Rotation]);
    }
}
