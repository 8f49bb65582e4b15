/*
 * Converts the store's entries to the bytes of a save file and back. Encode writes the payload
 * first and fills in the header last, because the header holds the payload's length and its
 * SaveHash checksum. Decode checks size, magic, version, length and checksum in that order, and
 * only then walks the entries through Reader, which tests the bounds of its reads. SaveStore
 * encodes before it takes the lock to write, and sorts the files it reads into sound, damaged or
 * newer by whether Decode throws and by the exception's Newer flag. Nothing is kept between calls,
 * so a layout change has to be made in both directions together.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Storage;

/// <summary>Why a file is not a sound save file; the message says what is wrong in plain words.</summary>
internal sealed class SaveFormatException : Exception
{
    /// <summary>
    /// SaveStore.Read turns the flag into its own state: a newer file stops the store, while any
    /// other format error leads to recovery from the backup.
    /// </summary>
    public SaveFormatException(string message, bool newer = false) : base(message) => Newer = newer;

    /// <summary>The file is marked with a newer format version than this build reads: not damaged, only newer.</summary>
    public bool Newer { get; }
}

/// <summary>
/// Encodes and decodes the save file (layout in <see cref="SaveStore"/>'s summary). Decoding is strict:
/// anything but an exact, checksummed, well-formed file is rejected with a <see cref="SaveFormatException"/>.
/// </summary>
internal static class SaveFormat
{
    public static ReadOnlySpan<byte> Magic => "TSAV"u8;
    public const ushort Version = 1;
    public const int HashSize = SaveHash.Size;
    /// <summary>
    /// 44 bytes: magic at 0, version at 4, reserved at 6, payload length at 8, hash at 12.
    /// SaveStore also compares this many leading bytes to notice a write by another process.
    /// </summary>
    public const int HeaderSize = 4 + 2 + 2 + 4 + HashSize;

    /// <summary>
    /// Throws in both directions instead of substituting a replacement character, which could turn
    /// two different bad keys into the same text.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The key's UTF-8 bytes; keys that are not valid Unicode (lone surrogates) are refused.</summary>
    public static byte[] KeyBytes(string key)
    {
        try { return StrictUtf8.GetBytes(key); }
        catch (EncoderFallbackException) { throw new ArgumentException($"The save key '{key}' is not valid Unicode text.", nameof(key)); }
    }

    public static byte[] Encode(IReadOnlyDictionary<string, SaveValue> entries)
    {
        var keys = entries.Keys.ToArray();
        // Sorting makes equal contents give equal bytes, and so an equal checksum, whatever order
        // the keys were added in.
        Array.Sort(keys, StringComparer.Ordinal);

        // The payload goes straight after room for the header, so the whole file is built in one buffer.
        var payload = new MemoryStream();
        payload.SetLength(HeaderSize);
        payload.Position = HeaderSize;
        byte[] buf = new byte[8];
        void U32(uint v) { BinaryPrimitives.WriteUInt32LittleEndian(buf, v); payload.Write(buf, 0, 4); }
        void I64(long v) { BinaryPrimitives.WriteInt64LittleEndian(buf, v); payload.Write(buf, 0, 8); }

        U32((uint)keys.Length);
        foreach (var key in keys)
        {
            var value = entries[key];
            byte[] k = KeyBytes(key);
            U32((uint)k.Length);
            payload.Write(k);
            payload.WriteByte((byte)value.Kind);
            switch (value.Kind)
            {
                // The casts keep the 32-bit pattern, so -1 is written as FF FF FF FF and Decode's
                // cast back to int restores it.
                case SaveValueKind.Int: U32((uint)(int)value.Scalar); break;
                case SaveValueKind.Long: I64(value.Scalar); break;
                case SaveValueKind.Bool: payload.WriteByte((byte)value.Scalar); break;
                case SaveValueKind.IntList:
                    U32((uint)value.List!.Length);
                    foreach (int item in value.List) U32((uint)item);
                    break;
                case SaveValueKind.UIntMap:
                    U32((uint)value.Map!.Length);
                    // Pairs go out in the order the array holds them, and Decode refuses keys that
                    // are not strictly ascending, so the array must already be sorted here.
                    foreach (var pair in value.Map) { U32(pair.Key); U32(pair.Value); }
                    break;
                default: throw new InvalidOperationException("Unknown value kind " + value.Kind);
            }
        }

        byte[] file = payload.ToArray();
        var body = file.AsSpan(HeaderSize);
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), Version);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(6), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)body.Length);
        // The hash covers the payload only; Decode has to check the header fields one by one.
        SaveHash.Compute(body, file.AsSpan(12, HashSize));
        return file;
    }

    public static Dictionary<string, SaveValue> Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length == 0) throw new SaveFormatException("the file is empty");
        if (file.Length < HeaderSize)
            throw new SaveFormatException($"the file is truncated: {file.Length} bytes, shorter than the {HeaderSize}-byte header");
        if (!file[..4].SequenceEqual(Magic)) throw new SaveFormatException("the file does not start with the save file header");
        // The version is judged before length and checksum, so a file marked 2 is reported as
        // newer whatever follows, while 0 counts as unsupported.
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version > Version)
            throw new SaveFormatException($"written by a newer version of Tessel (save format {version}; this build reads format {Version})", newer: true);
        if (version != Version) throw new SaveFormatException($"unsupported format version {version} (this build reads version {Version})");
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(file[8..]);
        long actual = file.Length - HeaderSize;
        // Both sides compare as long, so a large announced length cannot wrap. A 100-byte file
        // holds 56 payload bytes: announcing 60 reports truncation, announcing 50 reports 6 extra
        // bytes.
        if (length != actual)
            throw new SaveFormatException(actual < length
                ? $"the file is truncated: the header announces {length} payload bytes, the file holds {actual}"
                : $"the file has {actual - length} bytes after the announced {length} payload bytes");
        var body = file[HeaderSize..];
        Span<byte> hash = stackalloc byte[HashSize];
        SaveHash.Compute(body, hash);
        if (!hash.SequenceEqual(file.Slice(12, HashSize))) throw new SaveFormatException("the checksum does not match the contents");

        var reader = new Reader(body);
        uint count = reader.U32("entry count");
        var result = new Dictionary<string, SaveValue>(StringComparer.Ordinal);
        // The count is not used to reserve memory; one that is too high ends in Reader's
        // out-of-data error.
        for (uint i = 0; i < count; i++)
        {
            int keyLength = reader.Count("key length", 1);
            string key;
            try { key = StrictUtf8.GetString(reader.Bytes(keyLength, "key")); }
            catch (DecoderFallbackException) { throw new SaveFormatException($"entry {i} has a key that is not valid UTF-8"); }
            // Tested here because Add would throw an ArgumentException, which SaveStore.Read does
            // not catch.
            if (result.ContainsKey(key)) throw new SaveFormatException($"the key '{key}' appears twice");
            var kind = (SaveValueKind)reader.Byte("type tag");
            SaveValue value;
            switch (kind)
            {
                case SaveValueKind.Int: value = SaveValue.Int((int)reader.U32(key)); break;
                case SaveValueKind.Long: value = SaveValue.Long((long)reader.U64(key)); break;
                case SaveValueKind.Bool:
                    byte b = reader.Byte(key);
                    if (b > 1) throw new SaveFormatException($"the boolean '{key}' holds {b}");
                    value = SaveValue.Bool(b == 1);
                    break;
                case SaveValueKind.IntList:
                {
                    int n = reader.Count(key, 4);
                    // Count has already matched n against the bytes left, so a false count cannot
                    // cause a huge allocation.
                    var items = new int[n];
                    for (int j = 0; j < n; j++) items[j] = (int)reader.U32(key);
                    value = SaveValue.IntList(items);
                    break;
                }
                case SaveValueKind.UIntMap:
                {
                    int n = reader.Count(key, 8);
                    var entries = new KeyValuePair<uint, uint>[n];
                    for (int j = 0; j < n; j++)
                    {
                        uint k = reader.U32(key), v = reader.U32(key);
                        // Strict order also proves the keys unique, which LoadUIntMap relies on
                        // when it calls Add. Keys 3, 7, 7 fail at j = 2.
                        if (j > 0 && k <= entries[j - 1].Key) throw new SaveFormatException($"the map '{key}' has unsorted or repeated keys");
                        entries[j] = new(k, v);
                    }
                    value = SaveValue.UIntMap(entries);
                    break;
                }
                default: throw new SaveFormatException($"the key '{key}' has an unknown type tag {(byte)kind}");
            }
            result.Add(key, value);
        }
        // Catches an entry count lower than the entries present, which a matching length and
        // checksum would let through.
        if (!reader.AtEnd) throw new SaveFormatException("the payload has bytes after its last entry");
        return result;
    }

    /// <summary>
    /// Reading advances pos inside the struct, so it must stay in one mutable local; a copy would
    /// keep its own position.
    /// </summary>
    ref struct Reader
    {
        readonly ReadOnlySpan<byte> data;
        int pos;

        public Reader(ReadOnlySpan<byte> data) { this.data = data; pos = 0; }

        public bool AtEnd => pos == data.Length;

        public ReadOnlySpan<byte> Bytes(int n, string what)
        {
            // Subtracting keeps the test free of overflow, which pos + n could hit. n must not be
            // negative: callers pass constants or a result of Count.
            if (n > data.Length - pos) throw new SaveFormatException($"the payload ends inside {what}");
            var s = data.Slice(pos, n);
            pos += n;
            return s;
        }

        public byte Byte(string what) => Bytes(1, what)[0];
        public uint U32(string what) => BinaryPrimitives.ReadUInt32LittleEndian(Bytes(4, what));
        public ulong U64(string what) => BinaryPrimitives.ReadUInt64LittleEndian(Bytes(8, what));

        /// <summary>A count of items of <paramref name="itemSize"/> bytes each, checked against what is left.</summary>
        public int Count(string what, int itemSize)
        {
            uint n = U32(what);
            // The product is taken in 64 bits: 536870912 items of 8 bytes would wrap to 0 in 32
            // bits and pass. With itemSize at least 1, passing also means n fits the int returned.
            if ((ulong)n * (ulong)itemSize > (ulong)(data.Length - pos))
                throw new SaveFormatException($"'{what}' announces {n} items, more than the payload holds");
            return (int)n;
        }
    }
}
