/*
 * Runs one meaning through both maskers, the board tip's and the review prompt's, and expects them
 * to hide the same characters.
 */
using Datacfg;
using Tessel;

namespace Game.Tests.Board;

/// <summary>The tip line and the review's prompts show a meaning with its own idiom hidden.</summary>
public sealed class MeaningMaskTests
{
    [Theory]
    [InlineData("殷浩整天在空中写“咄咄怪事”四个字。", "", "殷浩整天在空中写“○○○○”四个字。")]
    [InlineData("有人说“千疮百孔”，也有人说“百孔千疮”。", "千疮百孔", "有人说“○○○○”，也有人说“○○○○”。")]
    [InlineData("一句话也不说。", "", "一句话也不说。")]
    [InlineData("咄咄怪事咄咄怪事", "", "○○○○○○○○")]
    public void The_idiom_and_its_variants_are_masked_wherever_the_meaning_quotes_them(string meaning, string variant, string shown)
    {
        // The meaning picks the idiom: one containing 孔 gets 百孔千疮, the others 咄咄怪事.
        var row = new level { Idiom = meaning.Contains("孔") ? "百孔千疮" : "咄咄怪事", Mean = meaning };
        if (variant.Length > 0) row.Variants.Add(variant);
        Assert.Equal(shown, MeaningMask.Of(row, MeaningMask.Tip));
        // The two results differ only in the mask character.
        Assert.Equal(shown.Replace('○', '□'), ReviewQuestion.MaskedMeaning(row));
    }
}
