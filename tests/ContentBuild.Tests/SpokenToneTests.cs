using Tessel.ContentBuild.LevelTable;

namespace ContentBuild.Tests;

public class SpokenToneTests
{
    [Theory]
    // 一 before the first, second and third tones is yì, before a fourth tone yí.
    [InlineData("一帆风顺", "yī fān fēng shùn", "yì fān fēng shùn")]
    [InlineData("一鸣惊人", "yī míng jīng rén", "yì míng jīng rén")]
    [InlineData("一举两得", "yī jǔ liǎng dé", "yì jǔ liǎng dé")]
    [InlineData("一落千丈", "yī luò qiān zhàng", "yí luò qiān zhàng")]
    [InlineData("一心一意", "yī xīn yī yì", "yì xīn yí yì")]
    [InlineData("万众一心", "wàn zhòng yī xīn", "wàn zhòng yì xīn")]
    // 不 before a fourth tone is bú, before the other tones it stays bù.
    [InlineData("不亦乐乎", "bù yì lè hū", "bú yì lè hū")]
    [InlineData("一成不变", "yī chéng bù biàn", "yì chéng bú biàn")]
    [InlineData("一丝不苟", "yī sī bù gǒu", "yì sī bù gǒu")]
    [InlineData("说一不二", "shuō yī bù èr", "shuō yī bú èr")]
    // Spoken as written: no 一 or 不, 不 before other tones, 一 at the end, ordinal, counted or set against a number.
    [InlineData("画蛇添足", "huà shé tiān zú", "")]
    [InlineData("不可思议", "bù kě sī yì", "")]
    [InlineData("始终如一", "shǐ zhōng rú yī", "")]
    [InlineData("第一要务", "dì yī yào wù", "")]
    [InlineData("一五一十", "yī wǔ yī shí", "")]
    [InlineData("独一无二", "dú yī wú èr", "")]
    [InlineData("不一而足", "bù yī ér zú", "")]
    [InlineData("举一反三", "jǔ yī fǎn sān", "")]
    [InlineData("闻一知十", "wén yī zhī shí", "")]
    [InlineData("九牛一毛", "jiǔ niú yī máo", "jiǔ niú yì máo")]
    [InlineData("一干二净", "yī gān èr jìng", "yì gān èr jìng")]
    [InlineData("表里不一", "biǎo lǐ bù yī", "")]
    // A reading that does not match the idiom is left alone.
    [InlineData("一帆风顺", "yī fān fēng", "")]
    public void The_spoken_reading_follows_the_tone_rules_of_yi_and_bu(string idiom, string reading, string spoken) =>
        Assert.Equal(spoken, SpokenTone.Of(idiom, reading));
}
