/*
 * Pins the schema of the generated level-table classes by reflection, through the protobuf
 * descriptors and through the CLR members themselves. The checks go from the file descriptor to
 * the row message, then to the table message with its list and map, and end with two behaviours of
 * the table: parsing through its descriptor and keeping its collections. The tests share no state
 * and can run in any order. A field added to the row has to be added to the expectations here too,
 * since names, numbers and counts are compared exactly.
 */
using System.Reflection;
using Datacfg;
using Google.Protobuf.Reflection;

namespace Config.Tests.Format;

/// <summary>The generated classes carry the names and numbers the game and the configuration manager use.</summary>
public class LevelTableSchemaTests
{
    [Fact]
    public void The_file_descriptor_holds_level_then_levelConfig_in_package_datacfg()
    {
        var file = CfgLevelReflection.Descriptor;
        Assert.Equal("cfg_level.proto", file.Name);
        Assert.Equal("datacfg", file.Package);
        Assert.Empty(file.Dependencies);
        // Order matters here: the two asserts below index MessageTypes by position, so swapping
        // the messages in the schema fails even if their contents stay the same.
        Assert.Equal(new[] { "level", "levelConfig" }, file.MessageTypes.Select(m => m.Name));
        Assert.Same(level.Descriptor, file.MessageTypes[0]);
        Assert.Same(levelConfig.Descriptor, file.MessageTypes[1]);
        Assert.Equal("Datacfg", typeof(level).Namespace);
    }

    [Fact]
    public void Row_fields_have_the_schema_names_numbers_and_types()
    {
        // Sorting by field number lets row i of the expected table be compared with field i. A new
        // field therefore belongs at the position its number gives it, not simply at the end.
        var fields = level.Descriptor.Fields.InFieldNumberOrder();
        var expected = new (string Name, int Number, FieldType Type, string Property)[]
        {
            ("Id", 1, FieldType.UInt32, "Id"),
            ("Grade_id", 2, FieldType.UInt32, "GradeId"),
            ("Grade_name", 3, FieldType.String, "GradeName"),
            ("Battle_id", 4, FieldType.UInt32, "BattleId"),
            ("Idiom", 5, FieldType.String, "Idiom"),
            ("Mean", 6, FieldType.String, "Mean"),
            ("Pinyin", 7, FieldType.String, "Pinyin"),
            ("Difficulty", 8, FieldType.UInt32, "Difficulty"),
            ("Literal", 9, FieldType.String, "Literal"),
            ("Figurative", 10, FieldType.String, "Figurative"),
            ("Source", 11, FieldType.String, "Source"),
            ("Example", 12, FieldType.String, "Example"),
            ("English", 13, FieldType.String, "English"),
            ("Variants", 14, FieldType.String, "Variants"),
            ("Synonyms", 15, FieldType.String, "Synonyms"),
            ("Antonyms", 16, FieldType.String, "Antonyms"),
            ("Spoken_pinyin", 17, FieldType.String, "SpokenPinyin"),
            ("Decoys", 18, FieldType.String, "Decoys"),
            ("Grade_number", 19, FieldType.UInt32, "GradeNumber"),
            ("Look_alikes", 20, FieldType.String, "LookAlikes"),
            ("Idiom_hant", 21, FieldType.String, "IdiomHant"),
            ("Mean_hant", 22, FieldType.String, "MeanHant"),
            ("Grade_name_hant", 23, FieldType.String, "GradeNameHant"),
            ("Literal_hant", 24, FieldType.String, "LiteralHant"),
            ("Figurative_hant", 25, FieldType.String, "FigurativeHant"),
            ("Source_hant", 26, FieldType.String, "SourceHant"),
            ("Example_hant", 27, FieldType.String, "ExampleHant"),
            ("Variants_hant", 28, FieldType.String, "VariantsHant"),
            ("Synonyms_hant", 29, FieldType.String, "SynonymsHant"),
            ("Antonyms_hant", 30, FieldType.String, "AntonymsHant"),
        };
        // Checked before the loop, which walks only the expected rows and would otherwise pass
        // over an extra field with a higher number.
        Assert.Equal(expected.Length, fields.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Name, fields[i].Name);
            Assert.Equal(expected[i].Number, fields[i].FieldNumber);
            Assert.Equal(expected[i].Type, fields[i].FieldType);
            Assert.Equal(expected[i].Property, fields[i].PropertyName);
            // Without presence a field cannot tell "not set" from its default, so a reader sees 0
            // or an empty string for a value that was never written.
            Assert.False(fields[i].HasPresence);
            // The seven names listed are the repeated fields; for every other row IsRepeated must
            // be false. Decoys is a single string despite its plural name.
            Assert.Equal(expected[i].Property is "Variants" or "Synonyms" or "Antonyms" or "LookAlikes" or "VariantsHant" or "SynonymsHant" or "AntonymsHant",
                         fields[i].IsRepeated);
            // The generated number constants are public consts, which reflection exposes as static
            // fields, hence GetValue(null). For Grade_id the name looked up is GradeIdFieldNumber
            // and the value 2.
            var constant = typeof(level).GetField(expected[i].Property + "FieldNumber", BindingFlags.Public | BindingFlags.Static);
            Assert.Equal(expected[i].Number, (int)constant!.GetValue(null)!);
        }

        // Instance fields only, so static codecs and parsers stay out; the trailing underscore
        // marks the backing fields. The comparison is ordered, so it follows the order in which
        // reflection returns them.
        var privateFields = typeof(level).GetFields(BindingFlags.NonPublic | BindingFlags.Instance)
            .Select(f => f.Name).Where(n => n.EndsWith('_') && n != "_unknownFields").ToArray();
        Assert.Equal(new[] { "id_", "gradeId_", "gradeName_", "battleId_", "idiom_", "mean_", "pinyin_", "difficulty_",
            "literal_", "figurative_", "source_", "example_", "english_", "variants_", "synonyms_", "antonyms_", "spokenPinyin_", "decoys_", "gradeNumber_", "lookAlikes_",
            "idiomHant_", "meanHant_", "gradeNameHant_", "literalHant_", "figurativeHant_", "sourceHant_", "exampleHant_", "variantsHant_",
            "synonymsHant_", "antonymsHant_" }, privateFields);
    }

    [Fact]
    public void The_table_has_a_repeated_list_and_a_map_of_DictEntry()
    {
        var fields = levelConfig.Descriptor.Fields.InFieldNumberOrder();
        Assert.Equal(new[] { "list", "dict", "hant_chars" }, fields.Select(f => f.Name));
        Assert.True(fields[0].IsRepeated);
        Assert.Same(level.Descriptor, fields[0].MessageType);
        // A protobuf map is a repeated nested message on the wire, with the key as field 1 and the
        // value as field 2. The asserts below check that hidden entry type, including the MapEntry
        // option that makes it a map rather than a plain list of messages.
        Assert.True(fields[1].IsMap);

        var entry = fields[1].MessageType;
        Assert.Equal("DictEntry", entry.Name);
        Assert.Same(levelConfig.Descriptor, entry.ContainingType);
        Assert.True(entry.GetOptions().MapEntry);
        Assert.Equal(FieldType.UInt32, entry.FindFieldByNumber(1).FieldType);
        Assert.Equal("key", entry.FindFieldByNumber(1).Name);
        Assert.Same(level.Descriptor, entry.FindFieldByNumber(2).MessageType);
        Assert.Equal(1, levelConfig.ListFieldNumber);
        Assert.Equal(2, levelConfig.DictFieldNumber);
    }

    [Fact]
    public void A_message_type_gives_its_parser_through_its_descriptor()
    {
        // The configuration manager reaches the decoder this way, from a throwaway instance.
        var descriptor = ((Google.Protobuf.IMessage)new levelConfig()).Descriptor;
        // One non-default field is enough to show that real content passes through the untyped
        // parser, because an empty table would equal a fresh instance anyway.
        var table = new levelConfig();
        table.List.Add(new level { Idiom = "守株待兔" });
        var parsed = descriptor.Parser.ParseFrom(Google.Protobuf.MessageExtensions.ToByteArray(table));
        Assert.IsType<levelConfig>(parsed);
        Assert.Equal(table, parsed);
    }

    [Fact]
    public void The_table_keeps_its_list_and_map_for_life()
    {
        var table = new levelConfig();
        var list = table.List;
        var dict = table.Dict;
        // The bytes hold one list record: tag 0x0A (field 1, length-delimited), length 2, then a
        // row with Id = 1. Merging must add to the existing collections, so references taken
        // earlier stay valid.
        table.MergeFrom(levelConfig.Parser.ParseFrom(new byte[] { 0x0A, 2, 0x08, 1 }));
        Assert.Same(list, table.List);
        Assert.Same(dict, table.Dict);
        // With no setter, callers can change the contents of the collections but cannot swap the
        // objects.
        Assert.Null(typeof(levelConfig).GetProperty("List")!.SetMethod);
        Assert.Null(typeof(levelConfig).GetProperty("Dict")!.SetMethod);
    }
}
