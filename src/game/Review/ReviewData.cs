using Varn;

namespace Tessel;

/// <summary>
/// The review's persisted part: the memory of every learned idiom (<see cref="m_IdiomMemory"/>, the integers of
/// <see cref="IdiomMemory"/>) and the local day a review round last paid its coins. Each field is stored under its
/// own name. <see cref="HadMemory"/> tells a save from before the memory (the key absent) from one with it.
/// </summary>
public class ReviewData : BaseData
{
    public List<int> m_IdiomMemory = new();
    public int m_ReviewPaidDay;

    /// <summary>False after <see cref="Ready"/> when the save held no memory yet.</summary>
    public bool HadMemory { get; private set; }

    public override async Task Init()
    {
        await base.Init();
        m_IdiomMemory = new List<int>();
        m_ReviewPaidDay = int.MinValue;
        HadMemory = false;
    }

    public override async Task Ready()
    {
        await base.Ready();
        var absent = m_IdiomMemory;
        m_IdiomMemory = Store.LoadIntList(nameof(m_IdiomMemory), absent);
        HadMemory = !ReferenceEquals(m_IdiomMemory, absent);
        m_ReviewPaidDay = Store.LoadInt(nameof(m_ReviewPaidDay), m_ReviewPaidDay);
    }

    public override async Task Save()
    {
        await base.Save();
        Store.Save(nameof(m_IdiomMemory), m_IdiomMemory);
        Store.Save(nameof(m_ReviewPaidDay), m_ReviewPaidDay);
    }
}
