using Datacfg;

namespace Config.Tests.Format;

/// <summary>The shape of a level table that the game's check, the content build and the board share.</summary>
public class LevelRulesTests
{
    [Theory]
    [InlineData("一心一意", 4)]
    [InlineData("🀄🀅🀆🀇", 4)] // four code points, eight UTF-16 units
    [InlineData("\U00020000三四五", 4)]
    [InlineData("画蛇添", 3)]
    [InlineData("", 0)]
    public void Characters_are_counted_as_code_points(string text, int count)
    {
        Assert.Equal(count, LevelRules.CharacterCount(text));
        Assert.Equal(count + 1, LevelRules.CharacterCount(text + '\uD800')); // a lone surrogate counts as one
    }

    [Theory]
    [InlineData("一心一意", null)]
    [InlineData("画蛇\0足", 0x0)]
    [InlineData("\a画蛇足", 0x7)]
    [InlineData("甲\u202E乙", 0x202E)] // right-to-left override
    [InlineData("甲\u200B乙", 0x200B)] // zero width space
    public void The_first_control_or_format_character_is_found(string text, int? code) =>
        Assert.Equal(code, LevelRules.FirstControl(text)?.Value);

    [Theory]
    [InlineData(new uint[] { 1, 2, 3 }, null)]
    [InlineData(new uint[] { 3, 1, 2, 2 }, null)]
    [InlineData(new uint[] { 1, 3 }, 2u)]
    [InlineData(new uint[] { 2, 3 }, 1u)]
    [InlineData(new uint[] { 0, 1, 2 }, null)] // 0 is the caller's to refuse
    [InlineData(new uint[0], null)]
    public void A_numbering_runs_from_one_without_gaps(uint[] numbers, uint? missing) =>
        Assert.Equal(missing, LevelRules.FirstMissing(numbers));

    [Fact]
    public void A_level_holds_four_six_or_nine_idioms()
    {
        Assert.Equal(new[] { 4, 6, 9 }, LevelRules.LevelSizes);
        Assert.Equal("4, 6 or 9", LevelRules.LevelSizesText);
        Assert.Equal(new[] { 4, 6, 9 }, Enumerable.Range(0, 12).Where(LevelRules.IsLevelSize));
        Assert.True(LevelRules.IsNext(4, 5));
        Assert.False(LevelRules.IsNext(4, 6));
    }
}
