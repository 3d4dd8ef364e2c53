/*
 * Fixes the rules by which .NET values become JSON and come back, with two strategies side by
 * side. SimpleJsonInstance uses the library's strategy by default, which writes enumerations by
 * name and dates as held. The static OrvaneSimpleJson calls use the plain strategy unless given
 * another, which writes enumerations by number and dates in UTC. Expected texts are spelled out,
 * so member order and number format are part of the check. Calls to plain.DeserializeObject skip
 * the parser and hand the strategy a value that is already decoded.
 */
using System.Globalization;
using Orvane.Json;

namespace Orvane.Core.Tests.Json;

public class JsonStrategyTests
{
    /// <summary>
    /// xUnit creates the test class anew for each test, so each one works with its own plugin
    /// object.
    /// </summary>
    private readonly SimpleJsonInstance _json = new();

    [Fact]
    public void Absent_values_are_written_as_null_unless_the_annotation_says_ignore()
    {
        // Skipped and Unnamed are missing here because they are null, while the other three are
        // written as null.
        Assert.Equal("{\"Plain\":null,\"kept\":null,\"EmptyName\":null}", _json.SerializeObject(new NullHandling()));
        // Unnamed is 0 and is written: only null counts as absent, not a value that equals the
        // type's default.
        Assert.Equal("{\"Plain\":\"p\",\"kept\":\"k\",\"skipped\":\"s\",\"Unnamed\":0,\"EmptyName\":\"e\"}",
            _json.SerializeObject(new NullHandling { Plain = "p", Kept = "k", Skipped = "s", Unnamed = 0, EmptyName = "e" }));
        // The plain strategy names and skips members the same way.
        Assert.Equal("{\"Plain\":null,\"kept\":null,\"EmptyName\":null}", OrvaneSimpleJson.SerializeObject(new NullHandling()));
    }

    [Fact]
    public void Readable_properties_come_first_then_fields_and_only_writable_members_are_decoded()
    {
        // All properties precede all fields, whether they can be written or not; code that
        // compares encoded text depends on this order.
        Assert.Equal("{\"PropertySecond\":2,\"ReadOnlyProperty\":3,\"FieldFirst\":1,\"ReadOnlyField\":4}", _json.SerializeObject(new PropertiesThenFields()));
        var back = _json.DeserializeObject<PropertiesThenFields>("{\"PropertySecond\":20,\"ReadOnlyProperty\":30,\"FieldFirst\":10,\"ReadOnlyField\":40}")!;
        // The text offers 30 and 40 for the two read-only members, yet they keep their initial 3
        // and 4, and no error is raised.
        Assert.Equal((10, 20, 3, 4), (back.FieldFirst, back.PropertySecond, back.ReadOnlyProperty, back.ReadOnlyField));
    }

    [Fact]
    public void Derived_members_and_base_members_are_both_written()
    {
        // Members of the derived type come before those of its base.
        Assert.Equal("{\"own_value\":2,\"base_value\":1}", _json.SerializeObject(new DerivedRecord { BaseValue = 1, OwnValue = 2 }));
        // The text gives them in the opposite order, since decoding goes by name and not by
        // position.
        var back = _json.DeserializeObject<DerivedRecord>("{\"base_value\":5,\"own_value\":6}")!;
        Assert.Equal((5, 6), (back.BaseValue, back.OwnValue));
    }

    [Fact]
    public void Two_members_with_one_json_name_fail_when_encoded()
    {
        var error = Assert.ThrowsAny<Exception>(() => _json.SerializeObject(new Clash()));
        // The message names the type and the shared JSON name, which is what leads a maintainer to
        // the clash. The exception type is left open.
        Assert.Equal("The given key is defined multiple times in the same type: Clash.same", error.Message);
    }

    [Fact]
    public void Unknown_reply_members_are_ignored_and_missing_ones_keep_their_defaults()
    {
        var back = _json.DeserializeObject<WithDefaults>("{\"Name\":\"given\",\"Extra\":[1,{\"x\":2}],\"Other\":null}")!;
        // 42 is the type's own initial value, so the record must be built by its constructor and
        // not as zeroed memory.
        Assert.Equal(42, back.Kept);
        Assert.Equal("given", back.Name);
    }

    [Fact]
    public void Nested_records_lists_maps_and_optional_values_round_trip()
    {
        // A fixed id rather than a new one, because it appears letter for letter in the expected
        // text.
        var id = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e");
        // Uses edge values on purpose: 4000000000 does not fit an int, and the 64-bit members hold
        // long.MinValue and ulong.MaxValue. The fractions 0.25, 2.5 and 90.5 are exact in binary,
        // so their text is short.
        var value = new Everything
        {
            Text = "t", Int32 = -3, UInt32 = 4000000000, Int64 = long.MinValue, UInt64 = ulong.MaxValue, Single = 0.25f, Double = 2.5,
            Flag = true, Suit = Suit.Clubs, OptionalSuit = Suit.Spades, OptionalInt = 7,
            When = new DateTime(2021, 3, 2, 4, 5, 6, 500, DateTimeKind.Utc), OptionalWhen = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc),
            Span = TimeSpan.FromSeconds(90.5), Id = id,
            Inner = new Inner { Name = "in", Points = 1 },
            List = new List<Inner> { new() { Name = "a", Points = 2 }, new() },
            Names = new List<string> { "x", "y" }, Array = new[] { 1, 2 },
            Map = new Dictionary<string, string> { ["k"] = "v" }, Scores = new Dictionary<string, double> { ["s"] = 1.5 },
            Any = "anything",
        };
        var text = _json.SerializeObject(value)!;
        Assert.Equal(
            "{\"text\":\"t\",\"i32\":-3,\"u32\":4000000000,\"i64\":-9223372036854775808,\"u64\":18446744073709551615,\"f32\":0.25,\"f64\":2.5," +
            "\"flag\":true,\"suit\":\"Clubs\",\"opt_suit\":\"Spades\",\"opt_i32\":7,\"when\":\"2021-03-02T04:05:06.5Z\",\"opt_when\":\"2020-01-01T00:00:00Z\"," +
            "\"span\":90.5,\"id\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"inner\":{\"inner_name\":\"in\",\"points\":1}," +
            "\"list\":[{\"inner_name\":\"a\",\"points\":2},{\"inner_name\":null,\"points\":0}],\"names\":[\"x\",\"y\"],\"array\":[1,2]," +
            "\"map\":{\"k\":\"v\"},\"scores\":{\"s\":1.5},\"any\":\"anything\"}", text);

        var back = _json.DeserializeObject<Everything>(text)!;
        // Equal text alone could hide an error made alike in both directions, so single members
        // are checked against the source below.
        Assert.Equal(text, _json.SerializeObject(back));
        // Checked apart from the value, because DateTime equality ignores the kind.
        Assert.Equal(DateTimeKind.Utc, back.When.Kind);
        Assert.Equal(value.When, back.When);
        Assert.Equal(value.Span, back.Span);
        Assert.Equal(id, back.Id);
        Assert.Equal("a", back.List![0].Name);
        Assert.Null(back.List[1].Name);
        Assert.IsType<List<Inner>>(back.List);
        Assert.Equal(new[] { 1, 2 }, back.Array);
        Assert.Equal("v", back.Map!["k"]);
    }

    [Fact]
    public void Absent_optional_values_decode_as_none_and_json_null_leaves_plain_values_at_their_default()
    {
        // Mixes members that can hold null with plain values that cannot; the latter must be
        // passed over without an error.
        var back = _json.DeserializeObject<Everything>(
            "{\"opt_suit\":null,\"opt_i32\":null,\"opt_when\":null,\"i32\":null,\"flag\":null,\"id\":null,\"when\":null,\"inner\":null,\"list\":null}")!;
        Assert.Null(back.OptionalSuit);
        Assert.Null(back.OptionalInt);
        Assert.Null(back.OptionalWhen);
        Assert.Equal(0, back.Int32);
        Assert.False(back.Flag);
        Assert.Equal(Guid.Empty, back.Id);
        Assert.Equal(default, back.When);
        Assert.Null(back.Inner);
    }

    /// <summary>
    /// The numbers follow the enumeration's values, Spades 1 and Clubs 5, not its positions. 1.0
    /// covers a number written with a point.
    /// </summary>
    [Theory]
    [InlineData("\"Clubs\"", Suit.Clubs)]
    [InlineData("\"clubs\"", Suit.Clubs)]
    [InlineData("\"sPADES\"", Suit.Spades)]
    [InlineData("5", Suit.Clubs)]
    [InlineData("1", Suit.Spades)]
    [InlineData("1.0", Suit.Spades)]
    public void Enumerations_decode_by_name_in_any_case_and_by_number(string json, Suit expected)
    {
        Assert.Equal(expected, _json.DeserializeObject<Everything>("{\"suit\":" + json + "}")!.Suit);
        // The same text goes into the optional member, since a nullable enumeration must be
        // unwrapped to its underlying type first.
        Assert.Equal(expected, _json.DeserializeObject<Everything>("{\"opt_suit\":" + json + "}")!.OptionalSuit);
    }

    [Fact]
    public void Enumerations_are_written_by_name_by_the_library_and_by_number_by_the_plain_strategy()
    {
        // 3 has no name in Suit, so the library writes its digits, still as a quoted text; the
        // plain strategy below writes the bare number.
        Assert.Equal("[\"Spades\",\"3\"]", _json.SerializeObject(new[] { Suit.Spades, (Suit)3 }));
        Assert.Equal("[1,3]", OrvaneSimpleJson.SerializeObject(new[] { Suit.Spades, (Suit)3 }));
        Assert.Equal(Suit.Spades, OrvaneSimpleJson.DeserializeObject<Everything>("{\"suit\":1}")!.Suit);
        // A name the enumeration does not have is the platform's argument error.
        Assert.Throws<ArgumentException>(() => _json.DeserializeObject<Everything>("{\"suit\":\"Diamonds\"}"));
    }

    /// <summary>
    /// Trailing zeros of the fraction are dropped: 500 ms is written as .5, and 0 ms leaves out the
    /// point as well.
    /// </summary>
    [Theory]
    [InlineData(2021, 3, 2, 4, 5, 6, 500, "2021-03-02T04:05:06.5Z")]
    [InlineData(2021, 3, 2, 4, 5, 6, 0, "2021-03-02T04:05:06Z")]
    [InlineData(2021, 3, 2, 4, 5, 6, 123, "2021-03-02T04:05:06.123Z")]
    public void Dates_are_written_with_format_two_as_held(int y, int mo, int d, int h, int mi, int s, int ms, string expected)
    {
        // The kind changes nothing: a local time is written with its own clock reading and a Z,
        // without conversion to UTC.
        foreach (var kind in new[] { DateTimeKind.Utc, DateTimeKind.Local, DateTimeKind.Unspecified })
            Assert.Equal("\"" + expected + "\"", _json.SerializeObject(new DateTime(y, mo, d, h, mi, s, ms, kind)));
        // The offset is left out in the same way: 04:05:06 at +03:00 is written as 04:05:06Z,
        // where the plain strategy gives 01:05:06Z.
        Assert.Equal("\"" + expected + "\"", _json.SerializeObject(new DateTimeOffset(y, mo, d, h, mi, s, ms, TimeSpan.FromHours(3))));
    }

    // Every entry of the backend's date list, in list order; entries 11 to 14 put a point between minutes and seconds.
    public static TheoryData<string, DateTime> LibraryDates => new()
    {
        { "2021-03-02T04:05:06.123456Z", new DateTime(2021, 3, 2, 4, 5, 6).AddTicks(1234560) },
        { "2021-03-02T04:05:06.1234Z", new DateTime(2021, 3, 2, 4, 5, 6).AddTicks(1234000) },
        { "2021-03-02T04:05:06.5Z", new DateTime(2021, 3, 2, 4, 5, 6, 500) },
        { "2021-03-02T04:05:06.12Z", new DateTime(2021, 3, 2, 4, 5, 6, 120) },
        { "2021-03-02T04:05:06Z", new DateTime(2021, 3, 2, 4, 5, 6) },
        { "2021-03-02 04:05:06Z", new DateTime(2021, 3, 2, 4, 5, 6) },
        { "2021-03-02 04:05:06.123456", new DateTime(2021, 3, 2, 4, 5, 6).AddTicks(1234560) },
        { "2021-03-02 04:05:06.1234", new DateTime(2021, 3, 2, 4, 5, 6).AddTicks(1234000) },
        { "2021-03-02 04:05:06.123", new DateTime(2021, 3, 2, 4, 5, 6, 123) },
        { "2021-03-02 04:05:06.12", new DateTime(2021, 3, 2, 4, 5, 6, 120) },
        { "2021-03-02 04:05:06", new DateTime(2021, 3, 2, 4, 5, 6) },
        { "2021-03-02 04:05.06.1234", new DateTime(2021, 3, 2, 4, 5, 6).AddTicks(1234000) },
        { "2021-03-02 04:05.06.123", new DateTime(2021, 3, 2, 4, 5, 6, 123) },
        { "2021-03-02 04:05.06.12", new DateTime(2021, 3, 2, 4, 5, 6, 120) },
        { "2021-03-02 04:05.06", new DateTime(2021, 3, 2, 4, 5, 6) },
    };

    /// <summary>
    /// A tick is 100 ns, so the fraction .123456 is 1,234,560 ticks and .1234 is 1,234,000.
    /// </summary>
    [Theory]
    [MemberData(nameof(LibraryDates))]
    public void Dates_decode_through_the_backend_formats(string text, DateTime expected)
    {
        // One text fills both members, so the plain and the optional date must go through the same
        // formats.
        var back = _json.DeserializeObject<Everything>("{\"when\":\"" + text + "\",\"opt_when\":\"" + text + "\"}")!;
        Assert.Equal(expected.Ticks, back.When.Ticks);
        Assert.Equal(expected.Ticks, back.OptionalWhen!.Value.Ticks);
        // Text that ends in Z states UTC; text without it states no kind.
        Assert.Equal(text.EndsWith('Z') ? DateTimeKind.Utc : DateTimeKind.Unspecified, back.When.Kind);
        // With no offset in the text the clock reading is taken as UTC, so the result does not
        // depend on the time zone of the machine.
        Assert.Equal(expected.Ticks, _json.DeserializeObject<DateTimeOffset>("\"" + text + "\"").UtcTicks);
    }

    [Fact]
    public void The_plain_strategy_writes_dates_in_utc_and_reads_its_iso_formats()
    {
        var local = new DateTime(2021, 3, 2, 4, 5, 6, 500, DateTimeKind.Local);
        // The expected text is computed, because the UTC value of a local time depends on the
        // machine that runs the test.
        var utc = local.ToUniversalTime();
        Assert.Equal("\"" + utc.ToString("yyyy-MM-dd\\THH:mm:ss.FFFFFFF\\Z", CultureInfo.InvariantCulture) + "\"", OrvaneSimpleJson.SerializeObject(local));
        Assert.Equal("\"2021-03-02T04:05:06.5Z\"", OrvaneSimpleJson.SerializeObject(new DateTime(2021, 3, 2, 4, 5, 6, 500, DateTimeKind.Utc)));
        // 04:05:06 at +03:00 is three hours ahead of UTC, which gives 01:05:06Z.
        Assert.Equal("\"2021-03-02T01:05:06Z\"", OrvaneSimpleJson.SerializeObject(new DateTimeOffset(2021, 3, 2, 4, 5, 6, TimeSpan.FromHours(3))));

        var plain = OrvaneSimpleJson.PocoJsonSerializerStrategy;
        var expected = new DateTime(2021, 3, 2, 4, 5, 6, DateTimeKind.Utc);
        // Three spellings of one instant; 06:05:06 at +02:00 is 04:05:06 in UTC.
        foreach (var text in new[] { "\"2021-03-02T04:05:06Z\"", "\"2021-03-02T04:05:06.0000000Z\"", "\"2021-03-02T06:05:06+02:00\"" })
        {
            var back = OrvaneSimpleJson.DeserializeObject<DateTime>(text, plain);
            Assert.Equal(expected, back);
            // Checked separately, since the comparison above would accept a date of another kind
            // with the same ticks.
            Assert.Equal(DateTimeKind.Utc, back.Kind);
        }
        // The plain strategy knows none of the backend's space-separated forms.
        Assert.Throws<FormatException>(() => OrvaneSimpleJson.DeserializeObject<DateTime>("\"2021-03-02 04:05:06\"", plain));
        // Nor does the library's strategy fall back to anything that would read it.
        Assert.Throws<FormatException>(() => _json.DeserializeObject<DateTime>("\"02/03/2021\""));
    }

    [Theory]
    [InlineData("90.5", 90.5)]
    [InlineData("\"90.5\"", 90.5)]
    [InlineData("-2", -2.0)]
    [InlineData("0", 0.0)]
    public void Time_spans_are_seconds_as_numbers_and_read_from_numbers_or_text(string json, double seconds)
    {
        // The number counts seconds, so 90.5 means 1 minute 30.5 seconds; a quoted number is read
        // the same way.
        Assert.Equal(TimeSpan.FromSeconds(seconds), _json.DeserializeObject<Everything>("{\"span\":" + json + "}")!.Span);
        Assert.Equal("90.5", _json.SerializeObject(TimeSpan.FromSeconds(90.5)));
    }

    [Fact]
    public void Time_spans_come_back_to_the_tick()
    {
        // -143.908 × 10⁷ is a hair short of a whole number of ticks in floating point.
        var span = TimeSpan.FromMilliseconds(-143908);
        // The exact product is -1,439,080,000 ticks. Cutting off the fraction of a product a hair
        // short of it would give -1,439,079,999, so decoding has to round to the nearest tick.
        Assert.Equal(span, _json.DeserializeObject<TimeSpan>(_json.SerializeObject(span)));
        // Text takes another route to the number than a bare JSON number does, and must round as
        // well.
        Assert.Equal(span, _json.DeserializeObject<TimeSpan>("\"-143.908\""));
    }

    [Fact]
    public void Guids_uris_and_text_convert_by_the_plain_rules()
    {
        var plain = OrvaneSimpleJson.PocoJsonSerializerStrategy;
        var id = Guid.NewGuid();
        Assert.Equal("\"" + id.ToString("D") + "\"", OrvaneSimpleJson.SerializeObject(id));
        Assert.Equal(id, plain.DeserializeObject(id.ToString("D"), typeof(Guid)));
        Assert.Equal(Guid.Empty, plain.DeserializeObject("", typeof(Guid)));
        // A plain Guid cannot hold null, so null becomes Guid.Empty.
        Assert.Equal(Guid.Empty, plain.DeserializeObject(null, typeof(Guid)));
        Assert.Null(plain.DeserializeObject("", typeof(Guid?)));
        Assert.Equal(new Uri("https://a.test/x?y=1"), plain.DeserializeObject("https://a.test/x?y=1", typeof(Uri)));
        // Text that is no absolute address is still kept as a relative one.
        Assert.Equal(new Uri("/relative/path", UriKind.Relative), plain.DeserializeObject("/relative/path", typeof(Uri)));
        // The space makes the host invalid, and the result is null rather than an exception, so a
        // caller must be ready for a missing address.
        Assert.Null(plain.DeserializeObject("http://bad host/", typeof(Uri)));
        Assert.Equal("\"https://a.test/x\"", OrvaneSimpleJson.SerializeObject(new Uri("https://a.test/x")));
        Assert.Equal(12, plain.DeserializeObject("12", typeof(int)));
        // The optional type gives a plain boxed int, because .NET never boxes a nullable as such.
        Assert.Equal(12, plain.DeserializeObject("12", typeof(int?)));
        Assert.Equal(1.5, plain.DeserializeObject("1.5", typeof(double)));
        Assert.Equal("", plain.DeserializeObject("", typeof(string)));
        // The target type is required even when the value itself is fine.
        Assert.Throws<ArgumentNullException>(() => plain.DeserializeObject("x", null!));
    }

    /// <summary>
    /// 300 is above the 255 a byte can hold and -1 is below the range of uint; the other two are
    /// texts that cannot become a number or a record.
    /// </summary>
    [Theory]
    [InlineData("300", typeof(byte))]
    [InlineData("-1", typeof(uint))]
    [InlineData("\"abc\"", typeof(int))]
    [InlineData("\"x\"", typeof(Inner))]
    public void Conversions_that_cannot_be_made_raise_the_platforms_errors(string json, Type type)
    {
        var error = Assert.ThrowsAny<Exception>(() => OrvaneSimpleJson.DeserializeObject(json, type, SimpleJsonInstance.APISerializerStrategy));
        // Accepts any of the three conversion errors, so a caller that guards a decode has to
        // allow for all of them, not just for SerializationException.
        Assert.True(error is FormatException or InvalidCastException or OverflowException, error.GetType().Name);
        // A value the rules hand back unconverted is refused by the typed decode.
        Assert.Throws<InvalidCastException>(() => _json.DeserializeObject<Inner>("5"));
        // A number is not turned into text for a string member; the decode fails instead.
        Assert.Throws<InvalidCastException>(() => _json.DeserializeObject<Everything>("{\"text\":5}"));
    }

    [Fact]
    public void Numbers_convert_to_the_requested_number_type()
    {
        var plain = OrvaneSimpleJson.PocoJsonSerializerStrategy;
        // The inputs are in the forms the parser produces: ulong for integers without a sign, long
        // for negative ones, double for fractions.
        Assert.Equal(5, plain.DeserializeObject(5UL, typeof(int)));
        Assert.Equal(-5, plain.DeserializeObject(-5L, typeof(int?)));
        Assert.Equal(2.5f, plain.DeserializeObject(2.5, typeof(float)));
        Assert.Equal(2.5m, plain.DeserializeObject(2.5, typeof(decimal)));
        Assert.Equal(7UL, plain.DeserializeObject(7UL, typeof(ulong)));
        // Asking for object means no conversion, so the ulong comes back as it is.
        Assert.Equal(3UL, plain.DeserializeObject(3UL, typeof(object)));
        // A number out of range raises an error and is not cut down; keeping only the low byte of
        // 300 would give 44.
        Assert.Throws<OverflowException>(() => plain.DeserializeObject(300UL, typeof(byte)));
    }

    [Fact]
    public void Untyped_decoding_gives_the_plain_tree_and_typed_decoding_checks_the_type()
    {
        // Without a target type, JSON objects and arrays come back as JsonObject and JsonArray.
        var tree = Assert.IsType<JsonObject>(_json.DeserializeObject("{\"a\":[1]}"));
        Assert.IsType<JsonArray>(tree["a"]);
        Assert.Null(_json.DeserializeObject("null"));
        Assert.Null(_json.DeserializeObject<Inner>("null"));
        Assert.Null(_json.DeserializeObject((string?)null));
        // JSON null into a value type yields its default instead of an error, so the caller cannot
        // tell null from 0.
        Assert.Equal(0, _json.DeserializeObject<int>("null"));
        Assert.IsType<JsonObject>(_json.DeserializeObject<JsonObject>("{}"));
        // An interface cannot be created, so a concrete Dictionary stands behind it; the exact
        // type is asserted here.
        Assert.IsType<Dictionary<string, int>>(_json.DeserializeObject<IDictionary<string, int>>("{\"a\":1}"));
        Assert.Equal(new List<string> { "a" }, _json.DeserializeObject<IReadOnlyList<string>>("[\"a\"]"));
        Assert.Throws<InvalidCastException>(() => _json.DeserializeObject<JsonArray>("\"text\""));
        // An array where a record is expected gives null without an exception, unlike the text for
        // a JsonArray above, so a null result does not prove that the reply said null.
        Assert.Null(_json.DeserializeObject<Inner>("[]"));
    }

    [Fact]
    public void The_plugin_takes_a_strategy_as_any_object_and_refuses_other_objects()
    {
        Assert.Equal("[1]", _json.SerializeObject(new[] { Suit.Spades }, OrvaneSimpleJson.PocoJsonSerializerStrategy));
        Assert.Equal("[1]", _json.SerializeObject(new[] { Suit.Spades }, null)); // none means the current strategy
        Assert.Equal("[\"Spades\"]", _json.SerializeObject(new[] { Suit.Spades }));
        Assert.Throws<InvalidCastException>(() => _json.SerializeObject(1, "not a strategy"));
        // The strategy is typed as object in the signature, so a wrong one is found only when the
        // call runs, not by the compiler.
        Assert.Throws<InvalidCastException>(() => _json.DeserializeObject<int>("1", new object()));
        Assert.Equal(Suit.Spades, _json.DeserializeObject<Everything>("{\"suit\":\"spades\"}", SimpleJsonInstance.APISerializerStrategy)!.Suit);
        // Encoding takes null as the current strategy, but decoding refuses it; to decode with the
        // current one, leave the argument out.
        Assert.Throws<InvalidCastException>(() => _json.DeserializeObject<Everything>("{\"suit\":\"spades\"}", null));
        Assert.IsAssignableFrom<ISerializerPlugin>(_json);
        Assert.IsAssignableFrom<IOrvanePlugin>(_json);
    }

    [Fact]
    public void Member_lists_and_accessors_are_built_once_per_type()
    {
        // A strategy of its own starts with empty caches; a shared one would already hold other
        // types and upset the count below.
        var strategy = new OrvaneSimpleJsonCuztomization();
        // Three rounds go over the same types, so entries added again on each use would show in
        // the count.
        for (int i = 0; i < 3; i++)
        {
            Assert.NotNull(OrvaneSimpleJson.SerializeObject(new Everything { Inner = new Inner() }, strategy));
            OrvaneSimpleJson.DeserializeObject<Everything>("{\"inner\":{\"points\":1},\"list\":[{}]}", strategy);
        }
        // Two lookups must return the same object, which shows that the member list is kept and
        // not built anew on each access.
        Assert.Same(strategy.GetCache[typeof(Everything)], strategy.GetCache[typeof(Everything)]);
        Assert.Same(strategy.SetCache[typeof(Inner)], strategy.SetCache[typeof(Inner)]);
        // The two entries are Everything and Inner. List<Inner> was decoded as well but gets no
        // list of settable members; its entry is in the constructor cache.
        Assert.Equal(2, strategy.SetCache.Count);
        Assert.True(strategy.ConstructorCache.TryGetValue(typeof(List<Inner>), out var listConstructor));
        // The cached constructor takes a number even for a list; here only the type of the result
        // is checked.
        Assert.IsType<List<Inner>>(listConstructor!(4));
    }

    /// <summary>
    /// One field and one settable property, to cover both kinds of member on a struct.
    /// JsonReflectedAccessorTests decodes into it as well.
    /// </summary>
    public struct Point
    {
        public int X;
        public int Y { get; set; }
    }

    [Fact]
    public void Value_type_records_are_filled_in_place()
    {
        // A struct is copied on each plain assignment, so the setters must all write to one boxed
        // value; otherwise X and Y would both stay 0.
        var back = _json.DeserializeObject<Point>("{\"X\":1,\"Y\":2}");
        Assert.Equal((1, 2), (back.X, back.Y));
        // Y comes first although X is declared first, because properties are written before
        // fields.
        Assert.Equal("{\"Y\":2,\"X\":1}", _json.SerializeObject(back));
    }
}
