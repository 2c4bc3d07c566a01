namespace Realtime.Transport;

public enum Delivery : byte
{
    /// <summary>RPCs, events and room operations.</summary>
    ReliableOrdered,

    /// <summary>Serialization updates: late ones are dropped rather than delivered out of order.</summary>
    UnreliableSequenced,
}

public enum CloseReason : byte
{
    Closed,
    Timeout,
    ConnectFailed,
    Refused,
}

/// <summary>What a transport reports from <c>Poll</c>, on the polling thread.</summary>
public interface ITransportHandler
{
    void OnConnected(int peer);

    /// <summary>The span is valid only during the call.</summary>
    void OnData(int peer, ReadOnlySpan<byte> data);

    void OnDisconnected(int peer, CloseReason reason);
}

public interface IServerTransport : IDisposable
{
    /// <summary>Binds and returns the bound port (port 0 picks a free one).</summary>
    int Start(int port);

    void Poll(ITransportHandler handler);

    /// <summary>Waits at most <paramref name="most"/> between polls; a transport that can tell returns as soon
    /// as something arrives.</summary>
    void WaitForTraffic(TimeSpan most) => Thread.Sleep(most);

    void Send(int peer, ReadOnlySpan<byte> data, Delivery delivery);

    void Disconnect(int peer);

    /// <summary>The peer's network address without its port, for limits per address; "" when unknown.</summary>
    string AddressOf(int peer);

    /// <summary>Sends what is queued and closes every connection.</summary>
    void Stop();
}

/// <summary>The client side; it reports the server as peer 0.</summary>
public interface IClientTransport : IDisposable
{
    void Connect(string host, int port);

    void Poll(ITransportHandler handler);

    void Send(ReadOnlySpan<byte> data, Delivery delivery);

    void Disconnect();
}
