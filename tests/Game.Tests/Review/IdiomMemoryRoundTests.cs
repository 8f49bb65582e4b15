namespace Tessel.Tests;

/// <summary>Today's round over the stored records: due ones only, oldest due first, ties in learned order.</summary>
public sealed class IdiomMemoryRoundTests
{
    [Theory]
    // Due days of records 0…n-1, today, round size → the record indices of the round.
    [InlineData(new[] { 5, 3, 9, 3, 1, 4 }, 5, 3, new[] { 4, 1, 3 })]
    [InlineData(new[] { 5, 3, 9, 3, 1, 4 }, 5, 10, new[] { 4, 1, 3, 5, 0 })]
    [InlineData(new[] { 6, 7, 8 }, 5, 3, new int[0])]
    [InlineData(new[] { 2, 2, 2, 2 }, 2, 2, new[] { 0, 1 })]
    [InlineData(new[] { 9, 8, 7, 6, 5, 4, 3, 2, 1 }, 9, 4, new[] { 8, 7, 6, 5 })]
    public void The_round_takes_the_oldest_due_first(int[] dueDays, int today, int size, int[] expected)
    {
        var memory = new IdiomMemory(new List<int>(), _ => true);
        for (int i = 0; i < dueDays.Length; i++)
            memory.Add(new IdiomRecord((uint)i + 1, 0, 0, dueDays[i], 2, 5, 0, 0, 0, IdiomSolver.Player));
        var round = new int[size];
        int n = memory.DueRound(today, round);
        Assert.Equal(expected, round[..n]);
        Assert.Equal(dueDays.Count(d => d <= today), memory.DueCount(today));
    }
}
