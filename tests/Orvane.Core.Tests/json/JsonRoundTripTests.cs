/*
 * Encodes random value trees and random Everything records, decodes them and checks that nothing
 * changed. RandomValue, RandomDouble and RandomText build the trees, which TreeEquals compares;
 * RandomRecord builds the records, which RecordDifference compares member by member. The record
 * tests also serialize through empty derived strategies and require the same text as the library's
 * own strategies produce. Test methods create their own Random from the seed and share no changing
 * state. RandomRecord also feeds JsonDirectDecodingTests, so a change to it affects both classes.
 */
using System.Globalization;
using System.Text;
using Orvane.Json;
using Xunit.Abstractions;

namespace Orvane.Core.Tests.Json;

/// <summary>Generated trees and records survive encode → decode unchanged.</summary>
public class JsonRoundTripTests
{
    private readonly ITestOutputHelper _output;

    public JsonRoundTripTests(ITestOutputHelper output) { _output = output; }

    public static TheoryData<int> Seeds()
    {
        // Fixed seeds, so a run is repeatable; a failure names its seed.
        var data = new TheoryData<int> { 1, 42, 7919, 65537, 20240611, 1999999973 };
        return data;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Generated_trees_round_trip(int seed)
    {
        _output.WriteLine($"seed {seed}");
        var random = new Random(seed);
        for (int i = 0; i < 300; i++)
        {
            object? tree = RandomValue(random, 0);
            string text = OrvaneSimpleJson.SerializeObject(tree)!;
            object? back = OrvaneSimpleJson.DeserializeObject(text);
            Assert.True(TreeEquals(tree, back), $"seed {seed}, tree {i}: {text}");
            // Encoding again covers what TreeEquals lets through: a whole double that came back as
            // an integer must still produce the same text.
            Assert.Equal(text, OrvaneSimpleJson.SerializeObject(back));
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Generated_records_round_trip(int seed)
    {
        _output.WriteLine($"seed {seed}");
        var random = new Random(seed);
        var json = new SimpleJsonInstance();
        for (int i = 0; i < 200; i++)
        {
            var record = RandomRecord(random, 0);
            string text = json.SerializeObject(record)!;
            var back = json.DeserializeObject<Everything>(text)!;
            // Worked out here but asserted last, so a disagreement between the two writing paths
            // is reported before a decoding difference.
            string difference = RecordDifference(record, back);
            // A derived strategy takes the general path of building each record's object of members;
            // the library's own strategy writes records directly. Both must give the same text.
            Assert.Equal(text, json.SerializeObject(record, GeneralPath));
            Assert.Equal(OrvaneSimpleJson.SerializeObject(record, OrvaneSimpleJson.PocoJsonSerializerStrategy), json.SerializeObject(record, PlainGeneralPath));
            Assert.True(difference.Length == 0, $"seed {seed}, record {i}: {difference} in {text}");
        }
    }

    private sealed class DerivedStrategy : OrvaneSimpleJsonCuztomization { }

    private sealed class DerivedPlainStrategy : PocoJsonSerializerStrategy { }

    /// <summary>
    /// These derived types select the general path; replacing one with a library strategy would
    /// make the assertions compare a path with itself.
    /// </summary>
    private static readonly DerivedStrategy GeneralPath = new();
    private static readonly DerivedPlainStrategy PlainGeneralPath = new();

    [Fact]
    public void Direct_and_general_record_paths_agree_on_names_order_and_null_handling()
    {
        var json = new SimpleJsonInstance();
        // Fixed records for what random ones do not reach: the same type with members unset and
        // set, fields mixed with properties, an inherited member, and a list holding an Inner with
        // nothing assigned.
        object[] records =
        {
            new NullHandling(), new NullHandling { Skipped = "s", Unnamed = 3 }, new PropertiesThenFields(),
            new DerivedRecord { BaseValue = 1, OwnValue = 2 }, new Everything { List = new List<Inner> { new() } },
        };
        foreach (var record in records)
        {
            Assert.Equal(json.SerializeObject(record, GeneralPath), json.SerializeObject(record));
            Assert.Equal(json.SerializeObject(record, PlainGeneralPath), OrvaneSimpleJson.SerializeObject(record));
        }
        // ThrowsAny accepts whatever exception type is thrown, so only the message is pinned,
        // including the type and member name in it.
        Assert.Equal("The given key is defined multiple times in the same type: Clash.same",
            Assert.ThrowsAny<Exception>(() => OrvaneSimpleJson.SerializeObject(new Clash(), GeneralPath)).Message);
    }

    private static object? RandomValue(Random random, int depth)
    {
        // Kinds 6 and 7 are the containers. From depth 5 on they are no longer drawn, so at most
        // five containers nest and the recursion ends.
        int kind = random.Next(depth > 4 ? 6 : 8);
        switch (kind)
        {
            case 0: return null;
            case 1: return random.Next(2) == 0;
            case 2: return RandomText(random);
            // TreeEquals compares runtime types, so non-negative integers are made as ulong and
            // negative ones as long, the types expected back from the decoder. The factor lifts
            // values past long.MaxValue, which NextInt64 alone cannot reach.
            case 3: return (ulong)random.NextInt64() * (ulong)random.Next(1, 4);
            // Subtracting from -1 keeps the result negative even for a draw of 0, and cannot
            // overflow: the largest draw gives long.MinValue + 1.
            case 4: return -1 - random.NextInt64();
            case 5: return RandomDouble(random);
            case 6:
            {
                var array = new JsonArray();
                int n = random.Next(6);
                for (int i = 0; i < n; i++) array.Add(RandomValue(random, depth + 1));
                return array;
            }
            default:
            {
                var obj = new JsonObject();
                int n = random.Next(12);
                for (int i = 0; i < n; i++) obj[RandomText(random)] = RandomValue(random, depth + 1);
                return obj;
            }
        }
    }

    private static double RandomDouble(Random random)
    {
        switch (random.Next(4))
        {
            // Rounding to 0 to 3 digits gives short decimals such as 731.5. The sum can be whole,
            // as with 12.5 + 0.5, and TreeEquals allows for that.
            case 0: return Math.Round(random.NextDouble() * 1000, random.Next(4)) + 0.5;
            // NextInt64 never sets the sign bit, so these bit patterns give non-negative doubles
            // from the whole exponent range. Infinity, NaN and whole numbers are replaced by 0.25.
            case 1: return BitConverter.Int64BitsToDouble(random.NextInt64()) is var d && double.IsFinite(d) && d != Math.Floor(d) ? d : 0.25;
            case 2: return -random.NextDouble();
            // Spreads magnitudes from about 1e-300 to 1e299. Adding the smallest positive double
            // is lost in rounding for ordinary values, but keeps a product of zero from staying
            // zero.
            default: return random.NextDouble() * Math.Pow(10, random.Next(-300, 300)) + double.Epsilon;
        }
    }

    /// <summary>
    /// Yields up to eleven picks, and none at all one time in twelve, so empty names and values
    /// occur too. Surrogates are appended only as whole pairs and the other wide range stops at
    /// 0xD7FF, so the text is valid UTF-16. A lone surrogate would test error handling instead,
    /// which the edge cases of JsonDirectDecodingTests do.
    /// </summary>
    internal static string RandomText(Random random)
    {
        var sb = new StringBuilder();
        int n = random.Next(12);
        for (int i = 0; i < n; i++)
        {
            switch (random.Next(6))
            {
                case 0: sb.Append((char)random.Next(0, 0x20)); break; // control characters
                case 1: sb.Append("\"\\/"[random.Next(3)]); break;
                case 2: sb.Append(char.ConvertFromUtf32(random.Next(0x10000, 0x10FFFF))); break; // surrogate pairs
                case 3: sb.Append((char)random.Next(0x80, 0xD800)); break;
                // Takes two of the six draws, so a third of the picks are printable ASCII.
                default: sb.Append((char)random.Next(0x20, 0x7F)); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>Equal values of equal tree types. A double whose value is whole is written without a
    /// point and so comes back as an integer of the same value.</summary>
    private static bool TreeEquals(object? expected, object? actual)
    {
        switch (expected)
        {
            case null: return actual == null;
            case JsonObject obj:
                if (actual is not JsonObject other || other.Count != obj.Count) return false;
                // Compared by position and not by name, so member order has to survive as well.
                for (int i = 0; i < obj.Count; i++)
                {
                    var a = JsonObject.GetAtIndex(obj, i);
                    var b = JsonObject.GetAtIndex(other, i);
                    if (a.Key != b.Key || !TreeEquals(a.Value, b.Value)) return false;
                }
                return true;
            case JsonArray array:
                if (actual is not JsonArray otherArray || otherArray.Count != array.Count) return false;
                for (int i = 0; i < array.Count; i++) if (!TreeEquals(array[i], otherArray[i])) return false;
                return true;
            // Must come before the default case, whose exact type check would reject it: 3.0 is
            // written as 3 and returns as ulong 3. A whole double that does come back as a double
            // falls through to the default.
            case double d when d == Math.Floor(d) && actual is ulong or long:
                return Convert.ToDouble(actual, CultureInfo.InvariantCulture) == d;
            default:
                return actual != null && actual.GetType() == expected.GetType() && expected.Equals(actual);
        }
    }

    /// <summary>
    /// Initializers run in the order written, and they all draw from the one sequence. Adding,
    /// removing or moving a draw therefore changes the later values for a given seed, here and in
    /// JsonDirectDecodingTests.
    /// </summary>
    internal static Everything RandomRecord(Random random, int depth)
    {
        var suits = Enum.GetValues<Suit>();
        // UInt32 uses an exclusive bound of uint.MaxValue + 1 so that the maximum can occur.
        // UInt64 doubles a 63-bit draw and adds a random low bit to reach the upper half of its
        // range. When drops ticks below a millisecond by integer division: 12,345,678 becomes
        // 12,340,000. Map keys end in their index, 0 to 3, because ToDictionary throws on a
        // repeated key and two random texts may be equal.
        return new Everything
        {
            Text = random.Next(5) == 0 ? null : RandomText(random),
            Int32 = random.Next(int.MinValue, int.MaxValue),
            UInt32 = (uint)random.NextInt64(0, uint.MaxValue + 1L),
            Int64 = random.NextInt64(long.MinValue, long.MaxValue),
            UInt64 = (ulong)random.NextInt64() * 2 + (ulong)random.Next(2),
            Single = (float)(random.NextDouble() * 1e6 - 5e5),
            Double = random.Next(3) == 0 ? random.Next() : RandomDouble(random),
            Flag = random.Next(2) == 0,
            Suit = suits[random.Next(suits.Length)],
            OptionalSuit = random.Next(3) == 0 ? null : (random.Next(4) == 0 ? (Suit)random.Next(6, 9) : suits[random.Next(suits.Length)]),
            OptionalInt = random.Next(3) == 0 ? null : random.Next(int.MinValue, int.MaxValue),
            // Dates travel with milliseconds.
            When = new DateTime(random.NextInt64(DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks) / TimeSpan.TicksPerMillisecond * TimeSpan.TicksPerMillisecond, DateTimeKind.Utc),
            OptionalWhen = random.Next(2) == 0 ? null : new DateTime(2000 + random.Next(50), 1 + random.Next(12), 1 + random.Next(28), random.Next(24), random.Next(60), random.Next(60), random.Next(1000), DateTimeKind.Utc),
            Span = TimeSpan.FromMilliseconds(random.Next(-1_000_000, 1_000_000)),
            Id = random.Next(4) == 0 ? Guid.Empty : Guid.NewGuid(),
            Inner = random.Next(3) == 0 ? null : new Inner { Name = RandomText(random), Points = random.Next() },
            List = random.Next(3) == 0 ? null : Enumerable.Range(0, random.Next(4)).Select(_ => new Inner { Name = random.Next(3) == 0 ? null : RandomText(random), Points = -random.Next() }).ToList(),
            Names = random.Next(3) == 0 ? null : Enumerable.Range(0, random.Next(4)).Select(_ => RandomText(random)).ToList(),
            Array = random.Next(3) == 0 ? null : Enumerable.Range(0, random.Next(5)).Select(_ => random.Next(int.MinValue, int.MaxValue)).ToArray(),
            Map = random.Next(3) == 0 ? null : Enumerable.Range(0, random.Next(4)).ToDictionary(k => RandomText(random) + k, _ => RandomText(random)),
            Scores = random.Next(3) == 0 ? null : Enumerable.Range(0, random.Next(4)).ToDictionary(k => "s" + k, _ => RandomDouble(random)),
            Any = random.Next(2) == 0 ? null : RandomText(random),
        };
    }

    /// <summary>
    /// Returns an empty string when the records agree, and otherwise lists all differences found,
    /// so one failure shows the full extent. A member added to Everything needs its own Check here,
    /// or a change to it goes unnoticed by this comparison.
    /// </summary>
    private static string RecordDifference(Everything a, Everything b)
    {
        var differences = new List<string>();
        void Check(string name, object? x, object? y)
        {
            // Boxed values compare by value and without tolerance, so a float or double has to
            // return exactly.
            if (!Equals(x, y)) differences.Add($"{name}: {x} ≠ {y}");
        }
        Check("Text", a.Text, b.Text);
        Check("Int32", a.Int32, b.Int32);
        Check("UInt32", a.UInt32, b.UInt32);
        Check("Int64", a.Int64, b.Int64);
        Check("UInt64", a.UInt64, b.UInt64);
        Check("Single", a.Single, b.Single);
        Check("Double", a.Double, b.Double);
        Check("Flag", a.Flag, b.Flag);
        Check("Suit", a.Suit, b.Suit);
        Check("OptionalSuit", a.OptionalSuit, b.OptionalSuit);
        Check("OptionalInt", a.OptionalInt, b.OptionalInt);
        Check("When", a.When, b.When);
        Check("OptionalWhen", a.OptionalWhen, b.OptionalWhen);
        Check("Span", a.Span, b.Span);
        Check("Id", a.Id, b.Id);
        // The tuple compares the two members by value, whereas the Inner objects themselves are
        // different instances after decoding.
        Check("Inner", a.Inner == null ? null : (a.Inner.Name, a.Inner.Points), b.Inner == null ? null : (b.Inner.Name, b.Inner.Points));
        // Lists compare by reference, so their items are flattened to text, such as a#-3|b#-7.
        // Null stays null while an empty list becomes an empty string, which keeps the two apart.
        Check("List", a.List == null ? null : string.Join("|", a.List.Select(x => x.Name + "#" + x.Points)), b.List == null ? null : string.Join("|", b.List.Select(x => x.Name + "#" + x.Points)));
        Check("Names", a.Names == null ? null : string.Join("|", a.Names), b.Names == null ? null : string.Join("|", b.Names));
        Check("Array", a.Array == null ? null : string.Join(",", a.Array), b.Array == null ? null : string.Join(",", b.Array));
        Check("Map", a.Map == null ? null : string.Join("|", a.Map), b.Map == null ? null : string.Join("|", b.Map));
        // The R format gives text that parses back to the same double, so scores that differ only
        // in the last bit still show up.
        Check("Scores", a.Scores == null ? null : string.Join("|", a.Scores.Select(p => p.Key + "=" + p.Value.ToString("R", CultureInfo.InvariantCulture))),
            b.Scores == null ? null : string.Join("|", b.Scores.Select(p => p.Key + "=" + p.Value.ToString("R", CultureInfo.InvariantCulture))));
        Check("Any", a.Any, b.Any);
        // DateTime equality looks at ticks and ignores Kind, so a date that came back as local or
        // unspecified would pass the check above.
        if (a.When.Kind != b.When.Kind) differences.Add("When.Kind");
        return string.Join("; ", differences);
    }
}
