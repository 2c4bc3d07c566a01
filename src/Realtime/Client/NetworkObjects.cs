using System.Numerics;

namespace Realtime.Client;

/// <summary>A component whose state a view streams at the serialization rate.</summary>
public interface IObservedComponent
{
    /// <summary>Writing on the owner's client, reading on the others.</summary>
    void OnNetworkSerialize(NetworkStream stream, MessageInfo info);
}

/// <summary>A networked object as the game's pool hands it over: its views, root first, children after in a
/// fixed order (the same on every client, since ids are assigned by position).</summary>
public interface INetworkObject
{
    IReadOnlyList<NetworkView> Views { get; }

    /// <summary>Called once the service has given the views their ids and owner.</summary>
    void Activate();
}

/// <summary>The game's object pool, used for every networked object the service creates or removes.</summary>
public interface IPrefabPool
{
    /// <summary>An inactive instance of <paramref name="prefabId"/>, or null when it cannot be made.</summary>
    INetworkObject? Instantiate(string prefabId, Vector3 position, Quaternion rotation);

    /// <summary>The service has unregistered the object's views; the pool takes the object back.</summary>
    void Destroy(INetworkObject instance);
}
