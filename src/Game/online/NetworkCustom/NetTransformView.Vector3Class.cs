using System.Buffers.Binary;
using System.Numerics;
using CustomDebugger;

namespace NetworkCustom;

public partial class NetTransformView
{
    /// <summary>
    /// One transform record of custom type 68: the owner's number, the kind (0 position, 1 movement)
    /// and a vector. Records are registered per owner and kind and reused by the decoder.
    /// </summary>
    public class Vector3Class
    {
        /// <summary>The custom type code of the record.</summary>
        public const byte TypeCode = 68;

        public const int Size = 14;

        private const string Tag = "<NetTransformView.Vector3Class>";

        private static readonly Dictionary<byte, Dictionary<byte, Vector3Class>> _storage = [];

        private byte id;
        private byte type;
        private Vector3 data;

        public Vector3Class(byte nid, byte t)
        {
            data = Vector3.Zero;
            type = t;
            id = nid;
            if (!_storage.TryGetValue(nid, out var kinds)) _storage[nid] = kinds = [];
            kinds[t] = this;
        }

        public Vector3 GetData() => data;

        public void SetData(Vector3 newData) => data = newData;

        public byte GetT() => type;

        public byte GetID() => id;

        /// <summary>Whether this very record is the one registered for its owner and kind.</summary>
        public bool IsRegistered => _storage.TryGetValue(id, out var kinds) && kinds.TryGetValue(type, out var r) && ReferenceEquals(r, this);

        /// <summary>The 14 bytes: owner, kind, then x, y and z as little-endian single-precision floats.</summary>
        public static byte[] Serialize(object customType)
        {
            var r = (Vector3Class)customType;
            var bytes = new byte[Size];
            bytes[0] = r.id;
            bytes[1] = r.type;
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(2), r.data.X);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(6), r.data.Y);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(10), r.data.Z);
            return bytes;
        }

        /// <summary>The registered record for bytes 0 and 1, filled from the bytes; none when unknown or short.</summary>
        public static object? Deserialize(byte[] bytes)
        {
            if (bytes.Length < Size) return null;
            if (!_storage.TryGetValue(bytes[0], out var kinds))
            {
                Debugger.Error(Tag + "[Deserialize] Can't Find id in storage: " + bytes[0]);
                return null;
            }
            if (!kinds.TryGetValue(bytes[1], out var record))
            {
                Debugger.Error(Tag + "[Deserialize] Can't Find type " + bytes[1] + " in storage: " + bytes[0]);
                return null;
            }
            record.type = bytes[1];
            record.data = new Vector3(
                BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(2)),
                BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(6)),
                BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(10)));
            return record;
        }

        /// <summary>Drops both records of this record's owner.</summary>
        public void Remove() => _storage.Remove(id);

        internal static void ResetForTests() => _storage.Clear();
    }
}
