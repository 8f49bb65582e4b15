namespace Tessel;

/// <summary>Who solved an idiom when its level was finished.</summary>
public enum IdiomSolver
{
    Player = 0,
    CoinTip = 1,
    AdTip = 2,
    /// <summary>A tip of a kind not known: in a save from before the memory, or on a board resumed after a restart.</summary>
    UnknownTip = 3,
}

/// <summary>
/// One idiom's memory: the local day it was learned, who solved it and the wrong picks made on its slot then,
/// and its review state (stability, difficulty, the day it was last rated, the day it is due, reviews and lapses).
/// </summary>
public readonly record struct IdiomRecord(
    uint RowId, int LearnedDay, int LastDay, int DueDay, float Stability, float Difficulty,
    int Reviews, int Lapses, int WrongPicks, IdiomSolver Solver)
{
    public MemoryState State => new(Stability, Difficulty);
}

/// <summary>
/// The memory of every learned idiom, held as the save stores it: a list of 32-bit integers,
/// <see cref="IntsPerRecord"/> per record (28 bytes): row id, learned day, last rated day, due day, stability
/// and difficulty (the bits of 32-bit floats), and one packed integer (reviews in bits 0–11, lapses 12–21, wrong
/// picks 22–27, solver 28–29, bit 31 set while the record is set aside). Records stay in the order they were
/// learned. A record that cannot be used (a row the level table no longer has, a second record of a row, a state
/// out of range) is kept as it is, set aside and left out of every answer, so nothing stored is lost. Main
/// thread only.
/// </summary>
public sealed class IdiomMemory
{
    public const int IntsPerRecord = 7;
    const int ReviewBits = 12, LapseBits = 10, PickBits = 6;
    const int ReviewMax = (1 << ReviewBits) - 1, LapseMax = (1 << LapseBits) - 1, PickMax = (1 << PickBits) - 1;
    const int SetAside = 1 << 31;

    readonly List<int> ints;
    readonly Dictionary<uint, int> byRow = new();

    /// <summary>Records kept but left out because they cannot be used; see the class summary.</summary>
    public int SetAsideCount { get; private set; }

    /// <summary>Takes over <paramref name="stored"/> (the saved integers) and checks each record against
    /// <paramref name="isRow"/>, which says whether a row id is in the level table. A trailing partial record is
    /// dropped and reported in <see cref="Problems"/>.</summary>
    public IdiomMemory(List<int> stored, Func<uint, bool> isRow)
    {
        ints = stored;
        int tail = ints.Count % IntsPerRecord;
        if (tail != 0)
        {
            Problems.Add(tail + " integer(s) after the last whole record are not a record and are dropped");
            ints.RemoveRange(ints.Count - tail, tail);
        }
        for (int i = 0; i < Count; i++)
        {
            int at = i * IntsPerRecord;
            ints[at + 6] &= ~SetAside;
            var r = this[i];
            string? why = !isRow(r.RowId) ? "its row is not in the level table"
                : byRow.ContainsKey(r.RowId) ? "its row has an earlier record"
                : !Usable(r.Stability, r.Difficulty) ? "its stability or difficulty is out of range"
                : null;
            if (why is null) { byRow.Add(r.RowId, i); continue; }
            ints[at + 6] |= SetAside;
            if (SetAsideCount++ == 0) Problems.Add("record " + i + " (row " + r.RowId + ") is set aside: " + why);
        }
        if (SetAsideCount > 1) Problems.Add(SetAsideCount + " records in all are set aside");
    }

    /// <summary>What was wrong with the stored records, one line each; empty when they were sound.</summary>
    public List<string> Problems { get; } = new();

    /// <summary>The integers to store.</summary>
    public List<int> Ints => ints;

    /// <summary>Records, those set aside included.</summary>
    public int Count => ints.Count / IntsPerRecord;

    /// <summary>Records in use.</summary>
    public int UsableCount => byRow.Count;

    public IdiomRecord this[int index]
    {
        get
        {
            int at = index * IntsPerRecord;
            int packed = ints[at + 6];
            return new IdiomRecord((uint)ints[at], ints[at + 1], ints[at + 2], ints[at + 3],
                BitConverter.Int32BitsToSingle(ints[at + 4]), BitConverter.Int32BitsToSingle(ints[at + 5]),
                packed & ReviewMax, (packed >> ReviewBits) & LapseMax, (packed >> (ReviewBits + LapseBits)) & PickMax,
                (IdiomSolver)((packed >> (ReviewBits + LapseBits + PickBits)) & 3));
        }
    }

    /// <summary>The index of the row's record, or -1 when the row has none in use.</summary>
    public int IndexOf(uint rowId) => byRow.TryGetValue(rowId, out int i) ? i : -1;

    public bool Contains(uint rowId) => byRow.ContainsKey(rowId);

    /// <summary>False for a record kept but set aside.</summary>
    public bool IsUsable(int index) => (ints[index * IntsPerRecord + 6] & SetAside) == 0;

    /// <summary>Adds a record for a row that has none; returns its index.</summary>
    public int Add(in IdiomRecord record)
    {
        if (byRow.ContainsKey(record.RowId)) throw new InvalidOperationException("row " + record.RowId + " has a record already");
        int index = Count;
        for (int k = 0; k < IntsPerRecord; k++) ints.Add(0);
        Write(index, record);
        byRow.Add(record.RowId, index);
        return index;
    }

    /// <summary>Replaces the record at <paramref name="index"/> with one of the same row.</summary>
    public void Set(int index, in IdiomRecord record)
    {
        if ((uint)ints[index * IntsPerRecord] != record.RowId) throw new ArgumentException("a record keeps its row", nameof(record));
        Write(index, record);
    }

    void Write(int index, in IdiomRecord r)
    {
        int at = index * IntsPerRecord;
        ints[at] = (int)r.RowId;
        ints[at + 1] = r.LearnedDay;
        ints[at + 2] = r.LastDay;
        ints[at + 3] = r.DueDay;
        ints[at + 4] = BitConverter.SingleToInt32Bits(r.Stability);
        ints[at + 5] = BitConverter.SingleToInt32Bits(r.Difficulty);
        ints[at + 6] = Math.Clamp(r.Reviews, 0, ReviewMax)
            | Math.Clamp(r.Lapses, 0, LapseMax) << ReviewBits
            | Math.Clamp(r.WrongPicks, 0, PickMax) << (ReviewBits + LapseBits)
            | ((int)r.Solver & 3) << (ReviewBits + LapseBits + PickBits);
    }

    /// <summary>Records in use that are due on <paramref name="today"/> or earlier.</summary>
    public int DueCount(int today)
    {
        int n = 0;
        for (int at = 0; at < ints.Count; at += IntsPerRecord)
            if (ints[at + 3] <= today && (ints[at + 6] & SetAside) == 0) n++;
        return n;
    }

    /// <summary>
    /// Fills <paramref name="round"/> with the indices of the records due on <paramref name="today"/> or earlier,
    /// oldest due first (records due the same day in the order they were learned), at most its length of them;
    /// returns how many. One pass over the records, allocating nothing.
    /// </summary>
    public int DueRound(int today, Span<int> round)
    {
        int n = 0;
        if (round.Length == 0) return 0;
        for (int i = 0, at = 0; at < ints.Count; i++, at += IntsPerRecord)
        {
            int due = ints[at + 3];
            if (due > today || (ints[at + 6] & SetAside) != 0) continue;
            // Kept sorted by due day; a record goes in before the first one due later than it.
            if (n == round.Length && due >= ints[round[n - 1] * IntsPerRecord + 3]) continue;
            int j = n < round.Length ? n++ : n - 1;
            while (j > 0 && ints[round[j - 1] * IntsPerRecord + 3] > due) { round[j] = round[j - 1]; j--; }
            round[j] = i;
        }
        return n;
    }

    static bool Usable(float stability, float difficulty) =>
        float.IsFinite(stability) && stability > 0 && stability <= ReviewScheduler.MaximumInterval
        && float.IsFinite(difficulty) && difficulty >= 1 && difficulty <= 10;
}
