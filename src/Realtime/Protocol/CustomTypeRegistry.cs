namespace Realtime.Protocol;

/// <summary>Custom value types by code, each with its own byte form (code 68 is the transform record).</summary>
public sealed class CustomTypeRegistry
{
    private readonly Dictionary<Type, (byte Code, Func<object, byte[]> Serialize)> _byType = new();
    private readonly Dictionary<byte, Func<byte[], object?>> _byCode = new();

    /// <summary>Registers <paramref name="type"/> under <paramref name="code"/>. Registering the same pair again is
    /// harmless and returns true; a code or type already bound to something else returns false.</summary>
    public bool Register(Type type, byte code, Func<object, byte[]> serialize, Func<byte[], object?> deserialize)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(serialize);
        ArgumentNullException.ThrowIfNull(deserialize);
        if (_byType.TryGetValue(type, out var known))
            return known.Code == code;
        if (_byCode.ContainsKey(code))
            return false;
        _byType[type] = (code, serialize);
        _byCode[code] = deserialize;
        return true;
    }

    public bool TryGetSerializer(Type type, out byte code, out Func<object, byte[]> serialize)
    {
        if (_byType.TryGetValue(type, out var entry))
        {
            (code, serialize) = entry;
            return true;
        }
        code = 0;
        serialize = null!;
        return false;
    }

    public bool TryGetDeserializer(byte code, out Func<byte[], object?> deserialize) =>
        _byCode.TryGetValue(code, out deserialize!);
}
