/*
 * Pins the JSON that JsonForm writes and the way it reads it back, using the records of this
 * namespace. Writing is compared as exact text, because field order, number form and the treatment
 * of null are part of the format. Reading is checked for defaults, for replaced nulls and for
 * refusals, where FromJson throws a JsonException and TryFromJson returns false with an error. The
 * generic and the Type-based calls are expected to agree.
 */
using System.Text.Json;
using Engine.Json;

namespace Engine.Tests.Json;

public class JsonFormTests
{
    /// <summary>
    /// Pairs of a record and its exact text. Null strings are written as "" and null lists as [],
    /// but a null nested record stays null. Inherited fields come before the record's own, and
    /// letters such as ü as well as &lt; &amp; &gt; are left unescaped.
    /// </summary>
    public static TheoryData<object, string> WrittenForms => new()
    {
        {
            new PlayerRecord(false, false, 0, "1.0", true, false, 1),
            """{"firstOpen":false,"isTutorialCompleted":false,"openCount":0,"muteSFX":false,"vibrateOn":true,"isRateUs":false,"version":"1.0","level":1}"""
        },
        { new EventBundle(), """{"GameEventList":[],"TimeOfSend":""}""" },
        {
            new EventBundle { GameEventList = [new EventRecord { GameEventName = "AppStart", Location = "ZZ" }] },
            """{"GameEventList":[{"AppVersion":"","BundleId":"","EventTime":"","GameEventName":"AppStart","GameEventValue":"","TrackerUserIDFA":"","TrackerUserIDFV":"","TrackerUserPlatform":"","Location":"ZZ"}],"TimeOfSend":""}"""
        },
        {
            // a bundle travels as text inside a string member, its quotes escaped
            new Collections { EventBundle = """{"GameEventList":[],"TimeOfSend":""}""" },
            """{"EventBundle":"{\"GameEventList\":[],\"TimeOfSend\":\"\"}","DynamicEventBundle":"","RevenueEventBundle":""}"""
        },
        {
            // fields only, in declaration order; floats shortest; enum as number; null record stays null
            new Mixed(),
            """{"Zeta":"z","Alpha":1,"Numbers":[],"Ratio":0.1,"Latitude":41.0082,"Tint":7,"Nested":null}"""
        },
        { new DerivedRecord(), """{"baseFirst":1,"baseSecond":"","own":2}""" },
        { new WithStruct { at = new Point { x = 3, y = -4 } }, """{"at":{"x":3,"y":-4},"tags":[]}""" },
        {
            new EventRecord { GameEventName = "say \"hi\"\\\n", Location = "Türkiye <&>" },
            """{"AppVersion":"","BundleId":"","EventTime":"","GameEventName":"say \"hi\"\\\n","GameEventValue":"","TrackerUserIDFA":"","TrackerUserIDFV":"","TrackerUserPlatform":"","Location":"Türkiye <&>"}"""
        },
        { new Mixed { Ratio = 2.5e-3f, Latitude = 1e-7, Numbers = [1, 2] }, """{"Zeta":"z","Alpha":1,"Numbers":[1,2],"Ratio":0.0025,"Latitude":1E-07,"Tint":7,"Nested":null}""" },
    };

    [Theory]
    [MemberData(nameof(WrittenForms))]
    public void Writes_the_compact_field_form(object record, string expected)
    {
        Assert.Equal(expected, JsonForm.ToJson(record));
    }

    [Fact]
    public void Reads_by_exact_field_name_skipping_unknown_members_and_keeping_defaults_for_missing_ones()
    {
        // Names are matched by case, so "Level" is an unknown member and must not replace the 7
        // with 99. The unknown members hold nested objects and arrays, which have to be skipped
        // whole for version to be found after them.
        const string text = """
            { "level": 7, "Level": 99, "muteSFX": true, "extra": {"deep": [1, {"x": null}]}, "more": [1,2,3],
              "version": "2.3" }
            """;

        var player = JsonForm.FromJson<PlayerRecord>(text)!;

        Assert.Equal(7, player.level);
        Assert.True(player.muteSFX);
        Assert.Equal("2.3", player.version);
        // missing members: no constructor without arguments runs, so zero values
        Assert.False(player.vibrateOn);
        Assert.False(player.firstOpen);
        Assert.Equal(0, player.openCount);
    }

    [Fact]
    public void Record_with_initialisers_keeps_them_for_members_the_text_lacks()
    {
        var mixed = JsonForm.FromJson<Mixed>("""{"Alpha":5,"Property":1}""")!;

        // Mixed has a constructor without arguments, so its initialisers run first and the text
        // then overwrites only the fields it names.
        Assert.Equal(5, mixed.Alpha);
        Assert.Equal("z", mixed.Zeta);
        Assert.Equal(Tint.Blue, mixed.Tint);
        Assert.Equal(42, mixed.Property); // properties are not part of the form
    }

    [Fact]
    public void Round_trip_keeps_nested_lists_structs_and_inherited_fields()
    {
        var bundle = new EventBundle
        {
            GameEventList =
            [
                new EventRecord { GameEventName = "a", EventTime = "2024-03-05 01:07:09" },
                new EventRecord { GameEventName = "b", GameEventValue = "ü\"x" },
            ],
            TimeOfSend = "t",
        };
        var text = JsonForm.ToJson(bundle);
        var back = JsonForm.FromJson<EventBundle>(text)!;
        // Comparing the two texts covers the fields the test never set: they are null in the first
        // bundle and "" in the one read back, and both are written alike.
        Assert.Equal(text, JsonForm.ToJson(back));
        Assert.Equal(["a", "b"], back.GameEventList!.Select(e => e.GameEventName));

        var derived = JsonForm.FromJson<DerivedRecord>("""{"baseFirst":4,"baseSecond":"s","own":6}""")!;
        Assert.Equal((4, "s", 6), (derived.baseFirst, derived.baseSecond, derived.own));

        var withStruct = JsonForm.FromJson<WithStruct>("""{"at":{"x":3,"y":-4},"tags":["p","q"]}""")!;
        Assert.Equal((3, -4), (withStruct.at.x, withStruct.at.y));
        Assert.Equal(["p", "q"], withStruct.tags!);
    }

    [Fact]
    public void Non_generic_reading_matches_the_generic_one()
    {
        var value = JsonForm.FromJson("""{"Alpha":3}""", typeof(Mixed));

        Assert.Equal(3, Assert.IsType<Mixed>(value).Alpha);
    }

    /// <summary>
    /// Besides broken text, these rows refuse a string where a number belongs, text after the
    /// closing brace, an array in place of a record and a trailing comma.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("""{"level":"seven"}""")]
    [InlineData("""{"level":1}trailing""")]
    [InlineData("[1,2]")]
    [InlineData("""{"level":1,}""")]
    public void Bad_text_is_reported_not_thrown(string text)
    {
        var ok = JsonForm.TryFromJson<PlayerRecord>(text, out var value, out var error);

        Assert.False(ok);
        Assert.Null(value);
        Assert.False(string.IsNullOrWhiteSpace(error));
        // The same text has to fail in both styles: an exception here, and false from the Try
        // calls.
        Assert.Throws<JsonException>(() => JsonForm.FromJson<PlayerRecord>(text));
        Assert.False(JsonForm.TryFromJson(text, typeof(PlayerRecord), out _, out _));
    }

    /// <summary>
    /// Valid JSON, yet it holds no record. Refusing it means that a successful read gives a record
    /// and not null.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData(" null\n")]
    public void The_text_null_is_refused_with_a_clear_error(string text)
    {
        Assert.False(JsonForm.TryFromJson<EventRecord>(text, out var record, out var error));
        Assert.Null(record);
        Assert.Contains("null", error);
        Assert.False(JsonForm.TryFromJson(text, typeof(EventRecord), out _, out var untyped));
        // Both overloads have to give the same wording, not merely fail alike.
        Assert.Equal(error, untyped);
        Assert.Throws<JsonException>(() => JsonForm.FromJson<EventRecord>(text));
    }

    /// <summary>
    /// Rows of a type name, the text read and the text expected on writing it back. Null and
    /// missing differ: in the first row "Zeta":null gives "" and not the initial "z", while the
    /// missing Alpha keeps its 1. Null list elements differ by type: a null record is dropped from
    /// GameEventList, but a null string in tags becomes "" and keeps its place.
    /// </summary>
    public static TheoryData<string, string, string> NullsRead => new()
    {
        // member null, member missing from a record without a constructor that sets it, list element null
        { "Mixed", """{"Zeta":null,"Numbers":null,"Nested":{"GameEventName":null}}""", """{"Zeta":"","Alpha":1,"Numbers":[],"Ratio":0.1,"Latitude":41.0082,"Tint":7,"Nested":{"AppVersion":"","BundleId":"","EventTime":"","GameEventName":"","GameEventValue":"","TrackerUserIDFA":"","TrackerUserIDFV":"","TrackerUserPlatform":"","Location":""}}""" },
        { "EventBundle", """{"GameEventList":null,"TimeOfSend":null}""", """{"GameEventList":[],"TimeOfSend":""}""" },
        { "EventBundle", """{"GameEventList":[null,{"GameEventName":"a"},null]}""", """{"GameEventList":[{"AppVersion":"","BundleId":"","EventTime":"","GameEventName":"a","GameEventValue":"","TrackerUserIDFA":"","TrackerUserIDFV":"","TrackerUserPlatform":"","Location":""}],"TimeOfSend":""}""" },
        { "WithStruct", """{"at":{"x":1},"tags":["p",null,"q"]}""", """{"at":{"x":1,"y":0},"tags":["p","","q"]}""" },
        { "WithStruct", """{"tags":null}""", """{"at":{"x":0,"y":0},"tags":[]}""" },
        { "PlayerRecord", """{"level":3}""", """{"firstOpen":false,"isTutorialCompleted":false,"openCount":0,"muteSFX":false,"vibrateOn":false,"isRateUs":false,"version":"","level":3}""" },
        { "DerivedRecord", """{"baseSecond":null}""", """{"baseFirst":1,"baseSecond":"","own":2}""" },
    };

    [Theory]
    [MemberData(nameof(NullsRead))]
    public void A_record_read_has_empty_strings_and_lists_where_the_text_has_null_or_nothing(string type, string text, string readBack)
    {
        // The name from the row is looked up in the test assembly, so it must match a record of
        // this namespace exactly; otherwise GetType returns null.
        var recordType = typeof(Mixed).Assembly.GetType("Engine.Tests.Json." + type)!;

        var record = JsonForm.FromJson(text, recordType)!;

        Assert.Equal(readBack, JsonForm.ToJson(record));
        // The text comparison cannot tell null from empty, as both are written alike, so the
        // fields are inspected directly. Only strings, arrays and generic lists are covered; a
        // nested record may be null.
        foreach (var field in recordType.GetFields().Where(f => !f.IsStatic && (f.FieldType == typeof(string) || f.FieldType.IsArray || f.FieldType.IsGenericType)))
            Assert.NotNull(field.GetValue(record));
        if (record is EventBundle bundle) Assert.All(bundle.GameEventList!, e => Assert.NotNull(e));
        if (record is WithStruct withStruct) Assert.All(withStruct.tags!, t => Assert.NotNull(t));
    }

    /// <summary>
    /// 1e400 is beyond the range of a double, and 1e39 fits a double but not the float Ratio. The
    /// quoted "0.5" is finite and still refused, because a number must not come as a string.
    /// </summary>
    [Theory]
    [InlineData("""{"Ratio":"NaN"}""")]
    [InlineData("""{"Ratio":"Infinity"}""")]
    [InlineData("""{"Latitude":"-Infinity"}""")]
    [InlineData("""{"Latitude":1e400}""")]
    [InlineData("""{"Latitude":-1e400}""")]
    [InlineData("""{"Ratio":1e39}""")]
    [InlineData("""{"Ratio":"0.5"}""")]
    public void A_number_that_is_not_finite_is_refused_with_a_clear_error(string text)
    {
        Assert.False(JsonForm.TryFromJson<Mixed>(text, out var record, out var error));
        Assert.Null(record);
        // The expected member name is taken from the row's own text, so the error has to say which
        // field was wrong.
        Assert.Contains(text.Contains("Ratio", StringComparison.Ordinal) ? "Ratio" : "Latitude", error);
    }

    [Fact]
    public void A_number_written_that_is_not_finite_is_written_as_zero_so_it_reads_back()
    {
        var text = JsonForm.ToJson(new Mixed { Ratio = float.NaN, Latitude = double.NegativeInfinity });

        // JSON has no form for NaN or infinity and the reader refuses both, so zero keeps the
        // whole record readable at the price of that one value.
        Assert.Contains("\"Ratio\":0,\"Latitude\":0,", text);
        Assert.True(JsonForm.TryFromJson<Mixed>(text, out _, out _));
    }
}
