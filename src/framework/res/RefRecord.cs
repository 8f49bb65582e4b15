namespace Varn;

/// <summary>Something that counts its holders.</summary>
public interface ISimpleRecord
{
    int RecordCount { get; }
    void Record(object simpleRecord);
    void Release(object simpleRecord);
}

/// <summary>A holder count; <see cref="OnZeroRef"/> runs whenever a release brings it to 0 or below.</summary>
public class RefRecord : ISimpleRecord
{
    int mRecordCount;

    /// <summary>The number of holders.</summary>
    public virtual int RecordCount => mRecordCount;

    /// <summary>Counts one more holder. The argument is not used.</summary>
    public virtual void Record(object simpleRecord) => mRecordCount++;

    /// <summary>Counts one holder less; at 0 or below calls <see cref="OnZeroRef"/>. The argument is not used.</summary>
    public virtual void Release(object simpleRecord)
    {
        mRecordCount--;
        if (mRecordCount <= 0) OnZeroRef();
    }

    protected virtual void OnZeroRef() { }
}
