using Varn;

namespace Framework.Tests.VirtualScroll;

public class RectPaddingTests
{
    // Each side differs in one case, so an operator that skips a side fails.
    [Theory]
    [InlineData(1, 2, 3, 4, true)]
    [InlineData(9, 2, 3, 4, false)]
    [InlineData(1, 9, 3, 4, false)]
    [InlineData(1, 2, 9, 4, false)]
    [InlineData(1, 2, 3, 9, false)]
    public void Equality_operators_agree_with_Equals(int left, int right, int top, int bottom, bool same)
    {
        var a = new RectPadding(1, 2, 3, 4);
        var b = new RectPadding(left, right, top, bottom);
        Assert.Equal(same, a.Equals(b));
        Assert.Equal(same, a == b);
        Assert.Equal(!same, a != b);
        Assert.Equal(same, b == a);
    }
}
