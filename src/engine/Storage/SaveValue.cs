namespace Engine.Storage;

/// <summary>The type tag of a stored value; the numbers are the tags written in the file.</summary>
public enum SaveValueKind : byte
{
    Int = 1,
    Long = 2,
    Bool = 3,
    IntList = 4,
    UIntMap = 5,
}

/// <summary>
/// One stored value. Lists and maps are held in arrays that the store never hands out, so a caller can
/// neither change what is stored through a loaded value nor through the object it saved. Map entries are
/// kept sorted by key, which is also the order they are written in.
/// </summary>
internal readonly struct SaveValue
{
    SaveValue(SaveValueKind kind, long scalar, int[]? list, KeyValuePair<uint, uint>[]? map)
    {
        Kind = kind;
        Scalar = scalar;
        List = list;
        Map = map;
    }

    public SaveValueKind Kind { get; }
    public long Scalar { get; }
    public int[]? List { get; }
    public KeyValuePair<uint, uint>[]? Map { get; }

    /// <summary>Holds the same value as <paramref name="other"/>: the same kind and the same contents.</summary>
    public bool SameAs(in SaveValue other) =>
        Kind == other.Kind && Scalar == other.Scalar
        && (List is null ? other.List is null : other.List is not null && List.AsSpan().SequenceEqual(other.List))
        && (Map is null ? other.Map is null : other.Map is not null && Map.AsSpan().SequenceEqual(other.Map));

    public static SaveValue Int(int v) => new(SaveValueKind.Int, v, null, null);
    public static SaveValue Long(long v) => new(SaveValueKind.Long, v, null, null);
    public static SaveValue Bool(bool v) => new(SaveValueKind.Bool, v ? 1 : 0, null, null);
    public static SaveValue IntList(int[] items) => new(SaveValueKind.IntList, 0, items, null);

    /// <summary>A map value from entries that are already sorted by key without duplicates.</summary>
    public static SaveValue UIntMap(KeyValuePair<uint, uint>[] sortedEntries) => new(SaveValueKind.UIntMap, 0, null, sortedEntries);

    public static SaveValue UIntMap(Dictionary<uint, uint> map)
    {
        var entries = map.ToArray();
        Array.Sort(entries, (a, b) => a.Key.CompareTo(b.Key));
        return UIntMap(entries);
    }
}
