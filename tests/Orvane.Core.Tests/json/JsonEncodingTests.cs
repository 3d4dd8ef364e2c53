/*
 * Checks the exact text that OrvaneSimpleJson writes for strings, numbers, maps and sequences, and
 * how it reads string escapes back. Small strategies declared here decline a value or start a
 * second encoding in the middle of the first, to show how a strategy's answer affects the whole
 * result. The remaining tests cover the UTF-8 form, a record that refers to itself and encodings
 * on many threads at once, where left-over or shared buffer content would show up as wrong text.
 */
using System.Text;
using System.Globalization;
using Orvane.Json;

namespace Orvane.Core.Tests.Json;

public class JsonEncodingTests
{
    [Theory]
    [InlineData("a\tb\"c", "\"a\\tb\\\"c\"")]
    [InlineData("\u0001", "\"\\u0001\"")]
    [InlineData("\u001f\u0000", "\"\\u001f\\u0000\"")]
    [InlineData("é/ü€", "\"é/ü€\"")]
    [InlineData("\\ \b \f \n \r", "\"\\\\ \\b \\f \\n \\r\"")]
    [InlineData("\u007f\u2028😀", "\"\u007f\u2028😀\"")]
    [InlineData("", "\"\"")]
    public void Strings_use_the_short_escapes_and_leave_everything_else_unchanged(string text, string expected)
    {
        Assert.Equal(expected, OrvaneSimpleJson.SerializeObject(text));
        Assert.Equal(text, OrvaneSimpleJson.DeserializeObject(expected));
    }

    [Fact]
    public void The_utf8_encoding_is_the_bytes_of_the_text_also_where_the_buffer_splits_a_character()
    {
        // Long texts fill the encoding buffer in pieces; a character of two halves may fall on a seam anywhere.
        foreach (var length in new[] { 0, 1, 1990, 1997, 1998, 1999, 2000, 2001, 4000, 4095, 4096, 4097, 9000 })
        {
            // Covers a whole pair, a high half and a low half without a partner, and a control
            // character beside a three-byte one. The pair added after each tail puts another
            // two-part character right behind it.
            foreach (var tail in new[] { "😀é", "\ud83d", "a\ude00", "\u0001€" })
            {
                var value = new[] { new string('x', length) + tail + "😀" };
                // The expected bytes come from encoding the finished text in one go. A half
                // without a partner becomes the replacement character there, so the piecewise
                // encoding must do the same, yet must not do it to a pair split by a seam.
                Assert.Equal(Encoding.UTF8.GetBytes(OrvaneSimpleJson.SerializeObject(value)!), OrvaneSimpleJson.SerializeObjectToUtf8(value, null));
            }
        }
        // When the strategy declines, the result is null rather than an empty array.
        Assert.Null(OrvaneSimpleJson.SerializeObjectToUtf8(new[] { new Inner() }, new DecliningStrategy()));
    }

    /// <summary>
    /// Hex digits are accepted in either case, two escaped halves join into one character, and a
    /// raw control character inside a string is read as it stands.
    /// </summary>
    [Theory]
    [InlineData("\"\\/\"", "/")]
    [InlineData("\"\\u00e9\\u00C9\"", "éÉ")]
    [InlineData("\"\\ud83d\\ude00\"", "😀")]
    [InlineData("\"a\\qb\"", "ab")] // an unknown escape is dropped with its backslash
    [InlineData("\"\u0001raw\"", "\u0001raw")]
    public void String_escapes_decode(string json, string expected)
    {
        Assert.Equal(expected, OrvaneSimpleJson.DeserializeObject(json));
    }

    /// <summary>
    /// A double drops an empty fraction, so 3.0 gives 3, while a decimal keeps its scale, so 1.50
    /// stays 1.50. The float 0.1 is written in its own shortest form; widened to double it would
    /// read 0.10000000149011612.
    /// </summary>
    public static TheoryData<object, string> Numbers => new()
    {
        { 2.5, "2.5" },
        { 3.0, "3" },
        { 0.1, "0.1" },
        { 1e20, "1E+20" },
        { -1.25e-7, "-1.25E-07" },
        { double.MaxValue, "1.7976931348623157E+308" },
        { 0.1f, "0.1" },
        { 1.5m, "1.5" },
        { 1.50m, "1.50" },
        { -7, "-7" },
        { long.MinValue, "-9223372036854775808" },
        { ulong.MaxValue, "18446744073709551615" },
        { (byte)200, "200" },
        { (sbyte)-5, "-5" },
        { (short)-300, "-300" },
        { (ushort)65535, "65535" },
        { 4000000000u, "4000000000" },
        { true, "true" },
        { false, "false" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Numbers_are_written_in_round_trip_form_whatever_the_culture(object number, string expected)
    {
        // The culture belongs to the running thread, so it is put back in the finally block even
        // when an assertion fails; otherwise later tests could inherit it.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // A culture with a decimal comma and its own minus sign must not leak into the wire text.
            var culture = (CultureInfo)CultureInfo.GetCultureInfo("de-DE").Clone();
            // GetCultureInfo returns a read-only object, so the sign can be changed only on the
            // clone. If the culture leaked in, -7 would come out as ~7 and 2.5 as 2,5.
            culture.NumberFormat.NegativeSign = "~";
            CultureInfo.CurrentCulture = culture;
            Assert.Equal(expected, OrvaneSimpleJson.SerializeObject(number));
            Assert.Equal(expected, new SimpleJsonInstance().SerializeObject(number));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void Numbers_json_cannot_carry_are_written_as_null(double value)
    {
        // NaN and the infinities survive the cast to float, so the same three values test both
        // types, once inside an array and once alone.
        Assert.Equal("[null]", OrvaneSimpleJson.SerializeObject(new[] { value }));
        Assert.Equal("null", OrvaneSimpleJson.SerializeObject((float)value));
    }

    [Fact]
    public void Maps_become_objects_and_other_sequences_arrays()
    {
        // Members are written in the order the map gives them, so b comes before a here. A null
        // value keeps its member and is written as null.
        Assert.Equal("{\"b\":\"x\",\"a\":null}", OrvaneSimpleJson.SerializeObject(new Dictionary<string, string?> { ["b"] = "x", ["a"] = null }));
        Assert.Equal("{\"n\":1,\"m\":[2,3]}", OrvaneSimpleJson.SerializeObject(new Dictionary<string, object?> { ["n"] = 1, ["m"] = new List<int> { 2, 3 } }));
        Assert.Equal("{\"z\":0.5}", OrvaneSimpleJson.SerializeObject(new SortedDictionary<string, double> { ["z"] = 0.5 }));
        Assert.Equal("[1,\"a\",[true],{}]", OrvaneSimpleJson.SerializeObject(new object[] { 1, "a", new[] { true }, new JsonObject() }));
        Assert.Equal("[1,2,3]", OrvaneSimpleJson.SerializeObject(Enumerable.Range(1, 3)));
        Assert.Equal("[]", OrvaneSimpleJson.SerializeObject(new HashSet<int>()));
        Assert.Equal("null", OrvaneSimpleJson.SerializeObject(null));
    }

    /// <summary>
    /// Declines whatever it is asked to convert. Numbers and sequences of numbers are encoded
    /// without asking it, which is why [1] still works under this strategy.
    /// </summary>
    private sealed class DecliningStrategy : PocoJsonSerializerStrategy
    {
        public override bool TrySerializeNonPrimitiveObject(object? input, out object? output)
        {
            output = null;
            return false;
        }
    }

    [Fact]
    public void A_strategy_that_declines_a_value_makes_the_whole_encoding_none()
    {
        // One declined element makes the whole result null; it does not turn into [null] or a
        // shortened array.
        Assert.Null(OrvaneSimpleJson.SerializeObject(new[] { new Inner() }, new DecliningStrategy()));
        Assert.Equal("[1]", OrvaneSimpleJson.SerializeObject(new[] { 1 }, new DecliningStrategy()));
    }

    /// <summary>
    /// Converts a record by running a complete encoding of its own while the outer one is still in
    /// progress. If the two shared buffer content, the outer text already written would be lost or
    /// mixed.
    /// </summary>
    private sealed class ReentrantStrategy : PocoJsonSerializerStrategy
    {
        public override bool TrySerializeNonPrimitiveObject(object? input, out object? output)
        {
            // Encodes a part of the value from inside the encoding.
            output = "nested:" + OrvaneSimpleJson.SerializeObject(new[] { "deep" }, OrvaneSimpleJson.PocoJsonSerializerStrategy);
            return true;
        }
    }

    [Fact]
    public void An_encoding_started_from_inside_an_encoding_does_not_disturb_it()
    {
        // The inner call gives ["deep"], which becomes the string nested:["deep"]. The outer
        // encoding then writes it as a string value, so its quotes are escaped. The 1 before it
        // and the 2 after it show that the outer text survived.
        Assert.Equal("[1,\"nested:[\\\"deep\\\"]\",2]", OrvaneSimpleJson.SerializeObject(new object[] { 1, new Inner(), 2 }, new ReentrantStrategy()));
    }

    public class SelfReferencing
    {
        public SelfReferencing? Next;
    }

    [Fact]
    public void A_record_that_refers_to_itself_fails_instead_of_overflowing_the_stack()
    {
        // A loop of one record is enough to make the encoding endless. The exception must be one
        // that can be caught, because a stack overflow would end the whole test process.
        var loop = new SelfReferencing();
        loop.Next = loop;
        Assert.Throws<InvalidOperationException>(() => OrvaneSimpleJson.SerializeObject(loop));
        // The thread's buffer is usable again afterwards.
        Assert.Equal("{\"Next\":null}", OrvaneSimpleJson.SerializeObject(new SelfReferencing()));
    }

    [Fact]
    public void Encodings_on_many_threads_at_once_do_not_mix()
    {
        // Mismatches are counted across the threads and judged once at the end, which is why the
        // increment has to be atomic.
        var failures = 0;
        Parallel.For(0, 2000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            // The names differ in length as well as content, for example x51 for 51 and only 50
            // for 50, so a tail left over from a longer text would be noticed.
            var record = new Inner { Name = new string('x', i % 50) + i, Points = i };
            var text = new SimpleJsonInstance().SerializeObject(record);
            var back = new SimpleJsonInstance().DeserializeObject<Inner>(text);
            if (back == null || back.Name != record.Name || back.Points != i) Interlocked.Increment(ref failures);
        });
        Assert.Equal(0, failures);
    }
}
