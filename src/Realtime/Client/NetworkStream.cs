using Realtime.Protocol;

namespace Realtime.Client;

/// <summary>The values of one observed component for one serialization tick.</summary>
/// <remarks>Writing: values are encoded as they are sent. Reading: each value is decoded when asked for, so
/// custom types are built while the component reads.</remarks>
public sealed class NetworkStream
{
    private readonly CustomTypeRegistry _types;
    private readonly Action<string> _log;
    private PacketWriter? _writer;
    private byte[] _data = [];
    private int _position, _end, _left;

    internal NetworkStream(CustomTypeRegistry types, Action<string> log)
    {
        _types = types;
        _log = log;
    }

    public bool IsWriting => _writer is not null;

    public bool IsReading => _writer is null;

    /// <summary>Values written so far, or values left to read.</summary>
    public int Count { get; private set; }

    internal void BeginWrite(PacketWriter writer)
    {
        _writer = writer;
        Count = 0;
    }

    internal void BeginRead(byte[] data, int start, int end, int count)
    {
        _writer = null;
        _data = data;
        _position = start;
        _end = end;
        _left = count;
        Count = count;
    }

    public void SendNext(object? value)
    {
        if (_writer is null)
            throw new InvalidOperationException("the stream is being read");
        if (Count == byte.MaxValue)
            throw new InvalidOperationException("at most 255 values per component and tick");
        ValueCodec.Write(_writer, value, _types);
        Count++;
    }

    /// <summary>The next value, or null at the end (also after a value that could not be decoded).</summary>
    public object? ReceiveNext()
    {
        if (_writer is not null)
            throw new InvalidOperationException("the stream is being written");
        if (_left == 0)
            return null;
        var r = new PacketReader(_data.AsSpan(_position, _end - _position));
        try
        {
            var value = ValueCodec.Read(ref r, _types, _log);
            _position += r.Position;
            _left--;
            Count = _left;
            return value;
        }
        catch (ProtocolException e)
        {
            _log($"serialization stream unreadable: {e.Message}");
            _left = 0;
            Count = 0;
            return null;
        }
    }

    public object? PeekNext()
    {
        int position = _position, left = _left, count = Count;
        var value = ReceiveNext();
        (_position, _left, Count) = (position, left, count);
        return value;
    }
}
