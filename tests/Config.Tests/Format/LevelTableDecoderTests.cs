/*
 * Checks LevelTableDecoder from both sides: bytes that the protobuf runtime wrote must come back
 * as the same table, and damaged bytes must fail with LevelTableFormatException and no other
 * exception type. SampleTable supplies the good bytes, which the round-trip test decodes directly
 * and the last test cuts, alters and mixes with noise. The Malformed cases hold hand-made inputs
 * that break one wire rule apiece and must be refused, while the last test also accepts damage
 * that happens to decode.
 */
using Datacfg;
using Google.Protobuf;

namespace Config.Tests.Format;

public class LevelTableDecoderTests
{
    static byte[] SampleTable()
    {
        var table = new levelConfig();
        for (uint i = 1; i <= 6; i++)
            table.List.Add(new level { Id = i, GradeId = 1, GradeName = "初出茅庐", BattleId = 1, Idiom = "一心一意",
                                       Mean = "专心", Pinyin = "yī xīn yī yì", Difficulty = 1 });
        // One map entry beside the six rows, so cuts and byte changes can also land inside a key
        // and value record.
        table.Dict.Add(3, new level { Id = 3 });
        return table.ToByteArray();
    }

    [Fact]
    public void Valid_bytes_decode_to_the_table()
    {
        byte[] bytes = SampleTable();
        var table = LevelTableDecoder.Decode(bytes, "cfg_level");
        Assert.Equal(6, table.List.Count);
        Assert.Equal(bytes, table.ToByteArray());
        // Zero bytes are a valid protobuf message with nothing set, so they give an empty table
        // and not an exception.
        Assert.Empty(LevelTableDecoder.Decode(Array.Empty<byte>(), "cfg_level").List);
    }

    public static TheoryData<byte[]> Malformed => new()
    {
        new byte[] { 0x0A, 5, 0x08 },                                // row shorter than its length
        new byte[] { 0x0A, 0xFF, 0xFF, 0xFF, 0xFF, 0x07 },           // absurd row length
        new byte[] { 0x0A, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 }, // varint too long
        new byte[] { 0x0A, 2, 0x2A, 0x7F },                          // string longer than its row
        new byte[] { 0x0A, 3, 0x2A, 1, 0xFF },                       // invalid UTF-8 in a string
        new byte[] { 0x00 },                                         // field number 0
        new byte[] { 0x0B },                                         // start-group of field 1
        new byte[] { 0x0F },                                         // wire type 7
        new byte[] { 0x08 },                                         // tag without its value
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_bytes_give_one_exception_naming_the_source(byte[] bytes)
    {
        var e = Assert.Throws<LevelTableFormatException>(() => LevelTableDecoder.Decode(bytes, "Data/cfg_level"));
        Assert.Equal("Data/cfg_level", e.TableSource);
        Assert.Contains("Data/cfg_level", e.Message);
        Assert.False(string.IsNullOrWhiteSpace(e.Problem));
        Assert.NotNull(e.InnerException);
    }

    [Fact]
    public void Every_truncation_and_corruption_of_a_table_either_decodes_or_gives_the_format_exception()
    {
        byte[] bytes = SampleTable();
        var rng = new Random(20240611);
        var inputs = new List<byte[]>();
        // Prefixes from length 0 up to one byte short. The empty one decodes, as does a cut that
        // falls exactly between two rows.
        for (int n = 0; n < bytes.Length; n++) inputs.Add(bytes[..n]);
        for (int k = 0; k < 2000; k++)
        {
            var copy = (byte[])bytes.Clone();
            // Next(1, 4) gives one to three writes. A write may repeat a position or the old
            // value, so a copy can stay intact.
            for (int flips = rng.Next(1, 4); flips > 0; flips--) copy[rng.Next(copy.Length)] = (byte)rng.Next(256);
            inputs.Add(copy);
        }
        for (int k = 0; k < 500; k++)
        {
            var noise = new byte[rng.Next(1, 64)];
            rng.NextBytes(noise);
            inputs.Add(noise);
        }

        int refused = 0;
        foreach (var input in inputs)
        {
            // An exception of another type is not caught here and fails the test.
            try { LevelTableDecoder.Decode(input, "fuzz"); }
            catch (LevelTableFormatException) { refused++; }
        }
        // Without this floor the test would also pass for a decoder that refuses nothing.
        Assert.True(refused > inputs.Count / 4, "most damaged inputs should be refused, " + refused + " were");
    }
}
