using Datacfg;
using Tessel;

namespace Game.Tests.Board;

/// <summary>Picking by typed pinyin on the board model: which waiting cells the typed letters match.</summary>
public sealed class PinyinPickerTests
{
    static level Row(uint id, string idiom, string pinyin) => new() { Id = id, Idiom = idiom, Pinyin = pinyin, Mean = "m" + id };

    // 绿 (lǜ) needs ü; 长 is read cháng in one idiom and zhǎng in the other; the last row's reading has too few
    // syllables, so its characters have none (a decoy-like cell that no letters match).
    static readonly BoardIdiom[] Idioms =
    {
        new(Row(1, "绿水长流", "lǜ shuǐ cháng liú")),
        new(Row(2, "长幼有序", "zhǎng yòu yǒu xù")),
        new(Row(3, "乱七八糟", "luàn qī bā")),
    };

    static (Tessel.Board Board, PinyinPicker Picker) Make()
    {
        var pool = "绿水长流长幼有序乱七八糟".EnumerateRunes().Select(r => r.ToString());
        var board = new Tessel.Board(Idioms, pool);
        return (board, new PinyinPicker(board));
    }

    [Theory]
    [InlineData("l", new[] { 0, 3 })]              // 绿 lü, 流 liu; 乱 has no reading here
    [InlineData("lv", new[] { 0 })]                // ü typed as v …
    [InlineData("lu", new[] { 0 })]                // … or as u
    [InlineData("liu", new[] { 3 })]
    [InlineData("ch", new[] { 2, 4 })]             // both 长 cells, by either reading
    [InlineData("zh", new[] { 2, 4 })]
    [InlineData("y", new[] { 5, 6 })]
    [InlineData("x", new[] { 7 })]
    [InlineData("q", new int[0])]
    [InlineData("", new int[0])]
    public void Typed_letters_match_the_waiting_cells_read_with_them(string typed, int[] cells)
    {
        var (_, picker) = Make();
        Assert.Equal(cells, picker.Match(typed));
    }

    [Fact]
    public void Chosen_and_used_up_cells_are_not_matched()
    {
        var (board, picker) = Make();
        board.Tap(2); // 长 chosen
        Assert.Equal(new[] { 4 }, picker.Match("ch"));
        foreach (int k in new[] { 0, 1, 3 }) board.Tap(k); // 绿水长流… in tap order 长绿水流: wrong, all go back
        Assert.Equal(new[] { 2, 4 }, picker.Match("ch"));
        foreach (int k in new[] { 0, 1, 2, 3 }) board.Tap(k); // 绿水长流: right, used up
        Assert.Equal(new[] { 4 }, picker.Match("zh"));
        Assert.Empty(picker.Match("lv"));
    }

    [Theory]
    [InlineData("lǜ", new[] { "lu", "lv" })]
    [InlineData("Nǚ", new[] { "nu", "nv" })]
    [InlineData("zhuàng", new[] { "zhuang" })]
    [InlineData("ér", new[] { "er" })]
    [InlineData("·", new string[0])]
    public void A_syllable_loses_its_tone_and_case(string syllable, string[] readings) =>
        Assert.Equal(readings, PinyinPicker.Toneless(syllable));
}
