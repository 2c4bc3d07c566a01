/*
 * Encodes loosely typed values as a tag byte plus payload and decodes them again. Write picks the
 * tag from the runtime type, Read dispatches on that tag, and Skip walks the same layout without
 * building a result. SkipLayout goes by lengths alone, which lets ReadTable cut out one entry and
 * lose only that one if it fails to decode. The readers take the PacketReader by reference, so
 * nested calls share one cursor and must consume exactly what Write produced. A new tag therefore
 * needs a case in Write, Read and Skip, and one in SkipLayout too if it holds text or nested
 * values.
 */
using System.Collections;
using System.Numerics;
using System.Text.Unicode;

namespace Realtime.Protocol;

/// <summary>Typed values in RPC arguments, room properties and serialization streams.</summary>
/// <remarks>Every value starts with a tag byte. Custom types carry their length, so the server can check and
/// relay them without knowing the types.</remarks>
public static class ValueCodec
{
    /// <summary>
    /// These numbers are the wire format: both ends must agree on them, so changing or reusing one
    /// makes a peer misread the value and everything after it.
    /// </summary>
    public const byte Null = 0, False = 1, True = 2, Byte = 3, Short = 4, Int = 5, Long = 6, Float = 7,
        Double = 8, String = 9, ByteArray = 10, IntArray = 11, FloatArray = 12, StringArray = 13,
        ObjectArray = 14, Dictionary = 15, Vector2 = 16, Vector3 = 17, Quaternion = 18, Custom = 19;

    /// <summary>Nesting deeper than this is refused, so a crafted message cannot exhaust the stack.</summary>
    public const int MaxDepth = 8;

    /// <summary>Dictionary keys are plain values: a custom or collection key has no stable equality on the
    /// receiving side, and an unknown custom type would read as a null key. Both ends apply this rule.</summary>
    public static bool IsKeyTag(byte tag) => tag is False or True or Byte or Short or Int or Long or Float or Double or String;

    /// <summary>
    /// The sending side of IsKeyTag. An enum passes because Write sends it with the Int tag, so an
    /// enum key arrives as a plain int.
    /// </summary>
    private static bool IsKeyValue(object key) => key is bool or byte or short or int or long or float or double or string or Enum;

    /// <summary>
    /// Throws ArgumentException for a value that cannot be sent. By then tags, counts or earlier
    /// elements may already be in the writer, so after a failure the caller must not send its
    /// content as it stands.
    /// </summary>
    public static void Write(PacketWriter w, object? value, CustomTypeRegistry? types, int depth = 0)
    {
        // The outermost value has depth 0. Eight object arrays inside each other take depths 0 to
        // 7 and an int in the last has depth 8, which passes; an element of a ninth array would
        // have depth 9 and is refused.
        if (depth > MaxDepth)
            throw new ArgumentException("values nested too deeply");
        // The order matters for arrays: through covariance a string[] also matches object?[], so
        // it has to be tested first to get its compact form without a tag per element. An array of
        // structs with no case here, such as Vector3[], is not an object?[] and ends in the
        // default branch.
        switch (value)
        {
            case null: w.WriteByte(Null); break;
            case bool b: w.WriteByte(b ? True : False); break;
            case byte v: w.WriteByte(Byte); w.WriteByte(v); break;
            case short v: w.WriteByte(Short); w.WriteInt16(v); break;
            case int v: w.WriteByte(Int); w.WriteInt32(v); break;
            case long v: w.WriteByte(Long); w.WriteInt64(v); break;
            case float v: w.WriteByte(Float); w.WriteSingle(v); break;
            case double v: w.WriteByte(Double); w.WriteDouble(v); break;
            case string v: w.WriteByte(String); w.WriteString(v); break;
            // A boxed enum does not match the int case, so it needs its own. The receiver gets an
            // int, not the enum, and a value outside the int range throws OverflowException.
            case Enum e: w.WriteByte(Int); w.WriteInt32(Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case Vector2 v: w.WriteByte(Vector2); w.WriteSingle(v.X); w.WriteSingle(v.Y); break;
            case Vector3 v: w.WriteByte(Vector3); w.WriteVector3(v); break;
            case Quaternion v: w.WriteByte(Quaternion); w.WriteQuaternion(v); break;
            case byte[] v: w.WriteByte(ByteArray); WriteCount(w, v.Length); w.WriteBytes(v); break;
            case int[] v:
                w.WriteByte(IntArray); WriteCount(w, v.Length);
                foreach (var x in v) w.WriteInt32(x);
                break;
            case float[] v:
                w.WriteByte(FloatArray); WriteCount(w, v.Length);
                foreach (var x in v) w.WriteSingle(x);
                break;
            case string[] v:
                w.WriteByte(StringArray); WriteCount(w, v.Length);
                // Elements carry no tag, so null cannot be expressed here: WriteString turns a
                // null element into an empty text, and that is what the receiver reads.
                foreach (var x in v) w.WriteString(x);
                break;
            case IDictionary d:
                w.WriteByte(Dictionary); WriteCount(w, d.Count);
                foreach (DictionaryEntry entry in d)
                {
                    // Checked before the key is written, because the reader refuses the whole
                    // value when it meets another kind of key.
                    if (!IsKeyValue(entry.Key))
                        throw new ArgumentException($"dictionary key of type {entry.Key.GetType().FullName} cannot be sent; use a number or a text");
                    Write(w, entry.Key, types, depth + 1);
                    Write(w, entry.Value, types, depth + 1);
                }
                break;
            case object?[] v:
                w.WriteByte(ObjectArray); WriteCount(w, v.Length);
                foreach (var x in v) Write(w, x, types, depth + 1);
                break;
            default:
                if (types is null || !types.TryGetSerializer(value.GetType(), out byte code, out var serialize))
                    throw new ArgumentException($"type {value.GetType().FullName} is not serializable; register it as a custom type");
                // The serializer runs before the tag is written, so if it throws, no half-written
                // custom value follows what is already in the buffer. Its result is limited to
                // 65535 bytes by WriteCount.
                var bytes = serialize(value);
                w.WriteByte(Custom); w.WriteByte(code); WriteCount(w, bytes.Length); w.WriteBytes(bytes);
                break;
        }
    }

    /// <summary>
    /// Writes the 16-bit element or byte count that follows a tag. Without the check the cast would
    /// wrap, and 65536 entries would be announced as 0.
    /// </summary>
    private static void WriteCount(PacketWriter w, int count)
    {
        if (count > ushort.MaxValue)
            throw new ArgumentException("collection longer than 65535 entries");
        w.WriteUInt16((ushort)count);
    }

    /// <summary>Reads one value. An unknown custom code, or a deserializer that fails, reads as null and is
    /// reported through <paramref name="onCustomFailure"/>.</summary>
    public static object? Read(ref PacketReader r, CustomTypeRegistry? types, Action<string>? onCustomFailure = null, int depth = 0)
    {
        // The same limit as in Write, but reported as ProtocolException because here the fault
        // lies in the received data and not in the caller's argument.
        if (depth > MaxDepth)
            throw new ProtocolException("values nested too deeply");
        byte tag = r.ReadByte();
        switch (tag)
        {
            case Null: return null;
            case False: return false;
            case True: return true;
            case Byte: return r.ReadByte();
            case Short: return r.ReadInt16();
            case Int: return r.ReadInt32();
            case Long: return r.ReadInt64();
            case Float: return r.ReadSingle();
            case Double: return r.ReadDouble();
            case String: return r.ReadString();
            // C# evaluates arguments from left to right, so X is read before Y, in the order Write
            // stored them.
            case Vector2: return new Vector2(r.ReadSingle(), r.ReadSingle());
            case Vector3: return r.ReadVector3();
            case Quaternion: return r.ReadQuaternion();
            // The inner read moves past the length first, then that many bytes are taken. ToArray
            // gives the caller an array of its own instead of a view of the message.
            case ByteArray: return r.ReadBytes(r.ReadUInt16()).ToArray();
            case IntArray:
            {
                // Each element takes exactly 4 bytes, so a count of 500 with 1000 bytes left is
                // refused before the array is allocated.
                var a = new int[ReadCount(ref r, 4)];
                for (int i = 0; i < a.Length; i++) a[i] = r.ReadInt32();
                return a;
            }
            case FloatArray:
            {
                var a = new float[ReadCount(ref r, 4)];
                for (int i = 0; i < a.Length; i++) a[i] = r.ReadSingle();
                return a;
            }
            case StringArray:
            {
                // The smallest element is an empty text, which is only its 2-byte length.
                var a = new string[ReadCount(ref r, 2)];
                for (int i = 0; i < a.Length; i++) a[i] = r.ReadString();
                return a;
            }
            case ObjectArray:
            {
                // The smallest element is a bare tag such as Null, hence 1 byte.
                var a = new object?[ReadCount(ref r, 1)];
                for (int i = 0; i < a.Length; i++) a[i] = Read(ref r, types, onCustomFailure, depth + 1);
                return a;
            }
            case Dictionary:
            {
                // The smallest entry is two bare tags, for example the key False with the value
                // Null, hence 2 bytes.
                int count = ReadCount(ref r, 2);
                var d = new Dictionary<object, object?>(count);
                for (int i = 0; i < count; i++)
                {
                    // Looks at the key's tag before decoding it. Null and Custom, the tags that
                    // can read as null, are refused here, which is what allows the null-forgiving
                    // operator on the next line.
                    CheckKeyTag(ref r);
                    var key = Read(ref r, types, onCustomFailure, depth + 1)!;
                    // Assigning through the indexer means a repeated key overwrites the earlier
                    // value instead of throwing. Keys are compared as boxed values, so an int 1
                    // and a long 1 stay two entries.
                    d[key] = Read(ref r, types, onCustomFailure, depth + 1);
                }
                return d;
            }
            case Custom:
            {
                byte code = r.ReadByte();
                // The payload is consumed before the type is looked up, so the reader stands at
                // the next value even when this one turns out to be unknown or undecodable.
                var bytes = r.ReadBytes(r.ReadUInt16()).ToArray();
                if (types is null || !types.TryGetDeserializer(code, out var deserialize))
                {
                    onCustomFailure?.Invoke($"custom type {code} is not registered");
                    return null;
                }
                // A deserializer is registered code that may throw anything, so every exception is
                // turned into null plus a report. Decoding can go on because the payload has
                // already been passed.
                try
                {
                    return deserialize(bytes);
                }
                catch (Exception e)
                {
                    onCustomFailure?.Invoke($"custom type {code} failed to decode: {e.Message}");
                    return null;
                }
            }
            default:
                // An unknown tag has no known length, so nothing after it could be located; the
                // read has to stop here.
                throw new ProtocolException($"unknown value tag {tag}");
        }
    }

    /// <summary>Reads a count and checks it against the bytes left, so a forged count allocates nothing big.</summary>
    private static int ReadCount(ref PacketReader r, int minBytesEach)
    {
        // minBytesEach is a lower bound, so passing the check does not prove that all elements are
        // there; it only keeps the allocation in proportion to the bytes received.
        int count = r.ReadUInt16();
        if ((long)count * minBytesEach > r.Remaining)
            throw new ProtocolException($"count {count} exceeds the message");
        return count;
    }

    /// <summary>Steps over one value without building it: the server's check of relayed payloads.</summary>
    public static void Skip(ref PacketReader r, int depth = 0)
    {
        // Counts depth the same way as Read, so a payload that passes here is not refused for its
        // nesting by a receiver.
        if (depth > MaxDepth)
            throw new ProtocolException("values nested too deeply");
        byte tag = r.ReadByte();
        switch (tag)
        {
            case Null or False or True: return;
            case Byte: r.Skip(1); return;
            case Short: r.Skip(2); return;
            case Int or Float: r.Skip(4); return;
            case Long or Double: r.Skip(8); return;
            case String: SkipText(ref r); return;
            case Vector2: r.Skip(8); return;
            case Vector3: r.Skip(12); return;
            case Quaternion: r.Skip(16); return;
            case ByteArray: r.Skip(r.ReadUInt16()); return;
            // The product is at most 65535 * 4 = 262140, well within an int. Nothing is allocated,
            // so ReadCount is not needed.
            case IntArray or FloatArray: r.Skip(r.ReadUInt16() * 4); return;
            case StringArray:
            {
                int count = ReadCount(ref r, 2);
                for (int i = 0; i < count; i++) SkipText(ref r);
                return;
            }
            case ObjectArray:
            {
                int count = ReadCount(ref r, 1);
                for (int i = 0; i < count; i++) Skip(ref r, depth + 1);
                return;
            }
            case Dictionary:
            {
                int count = ReadCount(ref r, 2);
                for (int i = 0; i < count; i++)
                {
                    CheckKeyTag(ref r);
                    // The first call steps over the key, the second over its value.
                    Skip(ref r, depth + 1);
                    Skip(ref r, depth + 1);
                }
                return;
            }
            case Custom: r.Skip(1); r.Skip(r.ReadUInt16()); return;
            default: throw new ProtocolException($"unknown value tag {tag}");
        }
    }

    /// <summary>
    /// Peeks at the next byte without consuming it, since the Read or Skip that follows expects to
    /// find the tag itself.
    /// </summary>
    private static void CheckKeyTag(ref PacketReader r)
    {
        // Tested first because indexing an empty rest would throw an index error instead of a
        // ProtocolException.
        if (r.AtEnd)
            throw new ProtocolException("message ends early: dictionary key missing");
        byte tag = r.Rest[0];
        if (!IsKeyTag(tag))
            throw new ProtocolException(tag == Null ? "null dictionary key" : $"dictionary key of kind {tag} refused");
    }

    /// <summary>The server steps over texts, but checks them as strictly as a client reads them.</summary>
    private static void SkipText(ref PacketReader r)
    {
        if (!Utf8.IsValid(r.ReadBytes(r.ReadUInt16())))
            throw new ProtocolException("bad UTF-8 text");
    }

    /// <summary>Writes a string-keyed table: a count, then key and value pairs in the table's order.</summary>
    public static void WriteTable(PacketWriter w, IEnumerable<KeyValuePair<string, object?>> table, CustomTypeRegistry? types)
    {
        // The sequence does not tell its length in advance, so a zero is written and overwritten
        // at the end. countAt is an offset, not a reference, and stays right when the writer swaps
        // its buffer for a larger one.
        int countAt = w.Length;
        w.WriteUInt16(0);
        int count = 0;
        foreach (var (key, value) in table)
        {
            w.WriteString(key);
            Write(w, value, types);
            count++;
        }
        // The checked cast throws OverflowException beyond 65535 entries instead of storing a
        // wrapped count.
        w.PatchUInt16(countAt, checked((ushort)count));
    }

    /// <summary>Reads a string-keyed table. An entry whose value this side cannot take is left out and reported
    /// through <paramref name="onFailure"/>; the others are kept. Only a table whose layout is broken throws.</summary>
    public static Dictionary<string, object?> ReadTable(ref PacketReader r, CustomTypeRegistry? types, Action<string>? onFailure = null)
    {
        // The smallest entry is an empty key, 2 bytes of length, plus a bare value tag, so 3
        // bytes.
        int count = ReadCount(ref r, 3);
        var table = new Dictionary<string, object?>(count);
        for (int i = 0; i < count; i++)
        {
            // Read outside the try: if the key itself is broken the whole table fails, not just
            // this entry.
            var key = r.ReadString();
            int start = r.Position;
            // Moves the main reader to the next entry before the value is decoded, so a failure in
            // Read cannot leave it in the middle of a value. A 5-byte text starting at position 10
            // takes 1 + 2 + 5 bytes: the reader ends at 18 and the slice is 8 bytes from 10.
            SkipLayout(ref r);
            var value = new PacketReader(r.Slice(start, r.Position - start));
            try
            {
                // A repeated key keeps the last value that decodes. A custom value that is
                // unregistered or fails to decode does not throw: Read reports it and the key is
                // stored with null.
                table[key] = Read(ref value, types, onFailure);
            }
            catch (ProtocolException e)
            {
                onFailure?.Invoke($"property {LogText.Quote(key)} left out: {e.Message}");
            }
        }
        return table;
    }

    /// <summary>Steps over one value by its lengths alone, to find where the next one starts.</summary>
    private static void SkipLayout(ref PacketReader r, int depth = 0)
    {
        // Called outside ReadTable's try, so nesting that is too deep ends the whole table, as an
        // unknown tag does.
        if (depth > MaxDepth)
            throw new ProtocolException("values nested too deeply");
        if (r.AtEnd)
            throw new ProtocolException("message ends early: value missing");
        // Only peeks at the tag. The cases below consume it themselves, while the default leaves
        // it for Skip, which reads the tag again.
        switch (r.Rest[0])
        {
            // The UTF-8 is deliberately not checked here: Read finds bad text later, inside the
            // try, where it costs one entry and not the table.
            case String:
                r.Skip(1);
                r.Skip(r.ReadUInt16());
                return;
            case StringArray:
            {
                r.Skip(1);
                int count = ReadCount(ref r, 2);
                for (int i = 0; i < count; i++) r.Skip(r.ReadUInt16());
                return;
            }
            case ObjectArray:
            {
                r.Skip(1);
                int count = ReadCount(ref r, 1);
                for (int i = 0; i < count; i++) SkipLayout(ref r, depth + 1);
                return;
            }
            case Dictionary:
            {
                r.Skip(1);
                int count = ReadCount(ref r, 2);
                // Keys and values are stepped over alike, without CheckKeyTag, so a refused key
                // also surfaces only in Read.
                for (int i = 0; i < 2 * count; i++) SkipLayout(ref r, depth + 1);
                return;
            }
            default:
                // Fixed-size and byte-counted values: Skip checks nothing beyond their size.
                Skip(ref r, depth);
                return;
        }
    }
}
