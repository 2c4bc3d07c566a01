using Engine.Objects;
using Realtime.Client;

namespace MultiplierSystem;

/// <summary>A networked object as the pool hands it to the service: its views, root first, then children in hierarchy order.</summary>
public sealed class NetworkedObject : INetworkObject
{
    public NetworkedObject(GameObject gameObject)
    {
        GameObject = gameObject;
        Views = [.. gameObject.GetComponentsInChildren<NetworkedView>(includeInactive: true).Select(static v => v.View)];
    }

    public GameObject GameObject { get; }

    public IReadOnlyList<NetworkView> Views { get; }

    public void Activate()
    {
        foreach (var v in GameObject.GetComponentsInChildren<NetworkedView>(includeInactive: true)) v.Collect();
        GameObject.SetActive(true);
    }
}
