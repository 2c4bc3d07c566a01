using System.Numerics;
using CustomDebugger;
using Engine.Objects;
using MultiplierSystem;
using Realtime.Client;
using ResourcesPreloader;

namespace NetworkInstantiator;

/// <summary>
/// The multiplayer service's object pool: every networked object comes from the resource cache and
/// goes back to it. Only the listed templates are made, since a peer names the template.
/// </summary>
public class Synchronizer : Behaviour, IPrefabPool
{
    /// <summary>The resource names that may be made across the room; an empty list allows none. The room
    /// servers read the same list from the scene, so what passes here also passes there.</summary>
    public List<string> allowedTemplates = [];

    protected override void Awake()
    {
        NetworkInstantiator.NewSync(this);
        var client = MultiplierMainManager.Client;
        client.PrefabPool = this;
        client.AllowedPrefabs = allowedTemplates.ToHashSet(StringComparer.Ordinal);
    }

    public INetworkObject? Instantiate(string prefabId, Vector3 position, Quaternion rotation)
    {
        if (!allowedTemplates.Contains(prefabId))
        {
            Debugger.Error("<Synchronizer> [Instantiate] " + prefabId + " is not a networked template");
            return null;
        }
        var go = NetworkInstantiator.Instantiate(prefabId, position, rotation);
        return go is null ? null : new NetworkedObject(go);
    }

    public void Destroy(INetworkObject instance)
    {
        if (instance is not NetworkedObject made) return;
        // Cleared locally only: the ids may already belong to someone else.
        foreach (var v in made.GameObject.GetComponentsInChildren<NetworkedView>(includeInactive: true))
        {
            v.View.OwnerActorNr = 0;
            v.View.ViewID = 0;
        }
        if (made.GameObject.Exists()) rp_Main.Destroy(made.GameObject);
    }
}
