using Datacfg;
using Google.Protobuf;

namespace Config.Tests.Format;

/// <summary>A large table is decoded in parts side by side: the result and the errors are the whole decode's.</summary>
public class MessageDecoderPartsTests
{
    // Two encodings one after the other, as the format allows: the rows of both, the map's later value for key 3.
    static byte[] LargeTable()
    {
        byte[] Half(uint from, string mean)
        {
            var table = new levelConfig();
            for (uint i = from; i < from + 1500; i++)
                table.List.Add(new level { Id = i, GradeId = 1 + i / 60, GradeName = "初出茅庐", BattleId = 1 + i % 60 / 6, Idiom = "一心一意",
                                           Mean = mean + i, Pinyin = "yī xīn yī yì", Difficulty = 1, Variants = { "一心一德" } });
            table.Dict.Add(3, new level { Id = 3, Mean = mean });
            return table.ToByteArray();
        }
        return [.. Half(1, new string('专', 500)), .. Half(1501, new string('心', 500))];
    }

    [Fact]
    public void A_large_table_decodes_in_parts_to_what_the_whole_decode_gives()
    {
        byte[] bytes = LargeTable();
        Assert.True(bytes.Length >= MessageDecoder.SplitFrom);
        var parts = MessageDecoder.SplitAtFields(bytes, 8)!;
        Assert.InRange(parts.Count, 2, 9);
        // The parts follow one another without gaps, each a run of whole fields that decodes on its own.
        int at = 0;
        foreach (var (start, length) in parts)
        {
            Assert.Equal(at, start);
            levelConfig.Parser.ParseFrom(bytes, start, length);
            at = start + length;
        }
        Assert.Equal(bytes.Length, at);

        var decoded = MessageDecoder.Decode<levelConfig>(bytes);
        var whole = levelConfig.Parser.ParseFrom(bytes);
        Assert.Equal(3000, decoded.List.Count);
        Assert.Equal(whole, decoded);
        Assert.Equal(new string('心', 500), decoded.Dict[3].Mean);
    }

    [Fact]
    public void A_large_damaged_table_gives_the_error_of_the_whole_decode()
    {
        byte[] good = LargeTable();
        var truncated = good[..^3];
        var badText = (byte[])good.Clone();
        // A byte that is never valid UTF-8, in a meaning near the end (a later part).
        int at = Array.LastIndexOf(badText, (byte)0xE5);
        badText[at] = 0xFF;
        foreach (var bytes in new[] { truncated, badText })
        {
            var e = Assert.Throws<MessageFormatException>(() => MessageDecoder.Decode<levelConfig>(bytes));
            var direct = Assert.ThrowsAny<Exception>(() => levelConfig.Parser.ParseFrom(bytes));
            Assert.Equal(direct.GetType().Name + ": " + direct.Message, e.Problem);
        }
    }

    public static TheoryData<byte[]> Unwalkable => new()
    {
        new byte[] { 0x0A, 5, 0x08 },                      // a length past the end
        new byte[] { 0x0B, 0x0C },                         // a group
        new byte[] { 0x00 },                               // field number 0
        new byte[] { 0x08 },                               // a tag without its value
        new byte[] { 0x09, 1, 2, 3 },                      // a fixed 64-bit value cut short
    };

    [Theory]
    [MemberData(nameof(Unwalkable))]
    public void Input_the_fields_cannot_be_walked_in_is_left_to_the_whole_decode(byte[] bytes) =>
        Assert.Null(MessageDecoder.SplitAtFields(bytes, 4));
}
