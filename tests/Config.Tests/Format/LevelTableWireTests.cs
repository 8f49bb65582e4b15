/*
 * Checks how level rows and tables are encoded, decoded, compared, merged and cloned, mostly by
 * setting literal bytes against objects. A tag is the field number times 8 plus the wire type, 0
 * for a varint and 2 for length-delimited data, so 0x1A is field 3 holding a string. Inside a
 * table, 0x0A opens a row of the list and 0x12 an entry of the map. Tests that need a filled row
 * take it from one helper and override only the values they are about.
 */
using Datacfg;
using Google.Protobuf;

namespace Config.Tests.Format;

/// <summary>The wire encoding of the level table, checked against hand-written bytes.</summary>
public class LevelTableWireTests
{
    /// <summary>
    /// Builds a new instance on each call, so two calls with the same arguments give rows that are
    /// equal but not the same object. The equality and removal tests depend on that.
    /// </summary>
    static level Row(uint id = 1, uint grade = 2, string gradeName = "初", uint battle = 3,
                     string idiom = "一心一意", string mean = "m", string pinyin = "p", uint difficulty = 1) =>
        new() { Id = id, GradeId = grade, GradeName = gradeName, BattleId = battle,
                Idiom = idiom, Mean = mean, Pinyin = pinyin, Difficulty = difficulty };

    [Fact]
    public void Empty_input_decodes_to_a_table_without_rows_or_entries()
    {
        var table = levelConfig.Parser.ParseFrom(Array.Empty<byte>());
        Assert.Empty(table.List);
        Assert.Empty(table.Dict);
        // A size of 0 means the round trip is symmetric: an empty table also encodes to no bytes.
        Assert.Equal(0, table.CalculateSize());
        Assert.Equal(new levelConfig(), table);
    }

    [Fact]
    public void A_row_is_written_in_field_number_order_with_the_documented_tag_bytes()
    {
        var row = new level { Id = 1, GradeId = 2, GradeName = "a", BattleId = 300, Idiom = "b", Mean = "c", Pinyin = "d", Difficulty = 3 };
        byte[] expected =
        {
            0x08, 1, 0x10, 2, 0x1A, 1, (byte)'a', 0x20, 0xAC, 0x02, // 300 as a varint
            0x2A, 1, (byte)'b', 0x32, 1, (byte)'c', 0x3A, 1, (byte)'d', 0x40, 3,
        };
        // 300 does not fit in seven bits, so it takes two bytes, low group first: 0xAC carries 44
        // with the continuation bit, 0x02 carries 2, and 44 + 2 * 128 = 300.
        Assert.Equal(expected, row.ToByteArray());
        Assert.Equal(row, level.Parser.ParseFrom(expected));
    }

    [Fact]
    public void Strings_are_utf8_with_a_varint_length()
    {
        var row = new level { Idiom = "画龙点睛" };
        byte[] utf8 = System.Text.Encoding.UTF8.GetBytes("画龙点睛");
        // The length counts bytes, not characters: these four characters take three bytes each, so
        // it is 12. Casting it to one byte holds only below 128, where a varint is a single byte.
        // The unset fields add nothing.
        Assert.Equal(new byte[] { 0x2A, (byte)utf8.Length }.Concat(utf8).ToArray(), row.ToByteArray());
    }

    [Fact]
    public void An_all_default_row_encodes_to_nothing_and_keeps_its_place_in_the_list()
    {
        Assert.Empty(new level().ToByteArray());

        var table = new levelConfig();
        table.List.Add(new level());
        table.List.Add(Row(id: 2));
        byte[] bytes = table.ToByteArray();
        // The row has no content, yet its tag and a length of 0 are still written. Without that
        // record the second row would move to index 0 after decoding.
        Assert.Equal(new byte[] { 0x0A, 0x00 }, bytes.Take(2));

        var back = levelConfig.Parser.ParseFrom(bytes);
        Assert.Equal(2, back.List.Count);
        Assert.Equal(new level(), back.List[0]);
        Assert.Equal("", back.List[0].Idiom);
        Assert.Equal(2u, back.List[1].Id);
    }

    [Fact]
    public void Unknown_fields_of_a_row_survive_a_round_trip_after_the_known_ones()
    {
        // field 90 (varint 7) and field 95 (string "x"), numbers no row field uses, come first on the wire, then Id = 5.
        byte[] input = { 0xD0, 0x05, 7, 0xFA, 0x05, 1, (byte)'x', 0x08, 5 };
        // The two-byte tags work out as 0x50 + 5 * 128 = 720 = 90 * 8 + 0 and 0x7A + 5 * 128 = 762
        // = 95 * 8 + 2.
        var row = level.Parser.ParseFrom(input);
        Assert.Equal(5u, row.Id);
        Assert.Equal(new byte[] { 0x08, 5, 0xD0, 0x05, 7, 0xFA, 0x05, 1, (byte)'x' }, row.ToByteArray());

        // unknown fields take part in equality
        Assert.NotEqual(new level { Id = 5 }, row);
        // Since unknown fields count in equality, this also shows that Clone carries them over.
        Assert.Equal(row, row.Clone());
    }

    [Fact]
    public void Unknown_fields_of_the_table_survive_a_round_trip_after_rows_and_entries()
    {
        // field 3 (varint 1) first, then one row { Id = 9 }.
        byte[] input = { 0x18, 1, 0x0A, 2, 0x08, 9 };
        var table = levelConfig.Parser.ParseFrom(input);
        Assert.Single(table.List);
        // 0x18 is field 3 with a varint. It came first in the input but is written after the row,
        // so the bytes are kept while their position is not.
        Assert.Equal(new byte[] { 0x0A, 2, 0x08, 9, 0x18, 1 }, table.ToByteArray());
    }

    [Theory]
    [InlineData(new byte[] { 0x10, 1, 0x10, 2 }, 2u, "")]
    [InlineData(new byte[] { 0x1A, 1, (byte)'a', 0x1A, 1, (byte)'b' }, 0u, "b")]
    [InlineData(new byte[] { 0x1A, 1, (byte)'a', 0x10, 4, 0x1A, 0, 0x10, 6 }, 6u, "")]
    public void A_field_given_twice_keeps_the_last_value(byte[] input, uint gradeId, string gradeName)
    {
        // The third case mixes both fields: name "a", grade 4, an empty name, grade 6. The
        // explicit empty string (0x1A, 0) still overwrites "a", which leaves grade 6 and "".
        var row = level.Parser.ParseFrom(input);
        Assert.Equal(gradeId, row.GradeId);
        Assert.Equal(gradeName, row.GradeName);
    }

    [Fact]
    public void Rows_with_equal_contents_are_equal_and_removal_takes_the_first_equal_row()
    {
        Assert.Equal(Row(), Row());
        Assert.Equal(Row().GetHashCode(), Row().GetHashCode());
        Assert.NotEqual(Row(), Row(difficulty: 2));
        Assert.NotEqual(Row(), Row(mean: "other"));

        var rows = new List<level> { Row(idiom: "甲甲甲甲"), Row(), Row(idiom: "乙乙乙乙"), Row() };
        var second = rows[1];
        var fourth = rows[3];
        // The argument is a fresh row, so Remove finds its match by contents. Rows 1 and 3 both
        // match, and only the reference checks below can tell which one went: the old index 3 must
        // now be at index 2.
        Assert.True(rows.Remove(Row()));
        Assert.Equal(3, rows.Count);
        Assert.DoesNotContain(rows, r => ReferenceEquals(r, second));
        Assert.Same(fourth, rows[2]);
    }

    [Fact]
    public void Tables_compare_rows_in_order_and_entries_as_a_map()
    {
        levelConfig Table(params level[] rows)
        {
            var t = new levelConfig();
            t.List.Add(rows);
            return t;
        }
        Assert.Equal(Table(Row(id: 1), Row(id: 2)), Table(Row(id: 1), Row(id: 2)));
        Assert.NotEqual(Table(Row(id: 1), Row(id: 2)), Table(Row(id: 2), Row(id: 1)));

        var a = new levelConfig();
        a.Dict.Add(1, Row(id: 1));
        a.Dict.Add(2, Row(id: 2));
        // Same entries as in a, added in the opposite order, which must not affect equality.
        var b = new levelConfig();
        b.Dict.Add(2, Row(id: 2));
        b.Dict.Add(1, Row(id: 1));
        Assert.Equal(a, b);
    }

    [Fact]
    public void Map_entries_are_written_after_the_rows_as_key_and_value_records()
    {
        var table = new levelConfig();
        table.List.Add(new level { Id = 1 });
        table.Dict.Add(7, new level { Id = 2 });
        byte[] expected =
        {
            0x0A, 2, 0x08, 1,                   // row { Id = 1 }
            0x12, 6, 0x08, 7, 0x12, 2, 0x08, 2, // entry { key = 7, value = { Id = 2 } }
        };
        // The entry's length of 6 is two bytes for the key, two for the value's tag and length,
        // and two for the row inside it. The 0x12 within the entry is the value's own field 2, not
        // another entry.
        Assert.Equal(expected, table.ToByteArray());
        Assert.Equal(table, levelConfig.Parser.ParseFrom(expected));
    }

    [Fact]
    public void Decoding_a_map_key_twice_keeps_the_last_entry()
    {
        byte[] input =
        {
            0x12, 6, 0x08, 7, 0x12, 2, 0x08, 1,
            0x12, 6, 0x08, 7, 0x12, 2, 0x08, 2,
        };
        // Both records are valid entries for key 7, with Id 1 and then Id 2; decoding overwrites
        // instead of failing as Dict.Add does.
        var table = levelConfig.Parser.ParseFrom(input);
        Assert.Single(table.Dict);
        Assert.Equal(2u, table.Dict[7].Id);
    }

    [Fact]
    public void Merging_appends_rows_and_adds_entries()
    {
        var into = new levelConfig();
        into.List.Add(Row(id: 1));
        into.Dict.Add(1, Row(id: 1));
        var other = new levelConfig();
        other.List.Add(Row(id: 2));
        other.Dict.Add(2, Row(id: 2));

        into.MergeFrom(other);

        Assert.Equal(new[] { 1u, 2u }, into.List.Select(r => r.Id));
        // Keys are sorted first so that the check does not rest on the map's enumeration order,
        // whereas the list above must keep its order.
        Assert.Equal(new[] { 1u, 2u }, into.Dict.Keys.OrderBy(k => k));
    }

    [Fact]
    public void Merging_a_key_that_is_already_present_replaces_its_entry()
    {
        // The current runtime merges maps the proto3 way: the entry being merged in wins.
        var into = new levelConfig();
        into.Dict.Add(1, Row(id: 1));
        var other = new levelConfig();
        other.Dict.Add(1, Row(id: 9));

        into.MergeFrom(other);

        Assert.Single(into.Dict);
        Assert.Equal(9u, into.Dict[1].Id);
    }

    [Fact]
    public void Adding_a_key_that_is_already_present_fails_and_leaves_the_map_unchanged()
    {
        var table = new levelConfig();
        table.Dict.Add(1, Row(id: 1));
        // Only Add is strict about duplicates; merging and decoding let the later entry win.
        Assert.Throws<ArgumentException>(() => table.Dict.Add(1, Row(id: 2)));
        Assert.Equal(1u, table.Dict[1].Id);
    }

    [Fact]
    public void A_string_property_refuses_an_absent_value()
    {
        var row = new level();
        foreach (Action<level> set in new Action<level>[]
                 { r => r.GradeName = null!, r => r.Idiom = null!, r => r.Mean = null!, r => r.Pinyin = null! })
        {
            var e = Assert.Throws<ArgumentNullException>(() => set(row));
            // "value" is the implicit parameter of a property setter, so the exception comes from
            // the setter itself. An absent string is stored as an empty one, never as null.
            Assert.Equal("value", e.ParamName);
        }
    }

    [Fact]
    public void Clone_is_deep()
    {
        var table = new levelConfig();
        table.List.Add(Row());
        var copy = table.Clone();
        // Changing a row inside the copy, rather than the copy's list, is what shows that the rows
        // themselves were cloned and not shared.
        copy.List[0].Idiom = "三心二意";
        Assert.Equal("一心一意", table.List[0].Idiom);
    }
}
