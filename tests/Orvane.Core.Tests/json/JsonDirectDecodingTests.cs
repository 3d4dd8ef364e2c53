/*
 * Decodes the same text twice, once through a library strategy and once through an empty derived
 * one, and demands equal values or equal errors. One theory writes random records from
 * JsonRoundTripTests.RandomRecord and feeds the text, whole and mangled, to randomly picked target
 * types; the other runs hand-written edge cases. Both end in AssertSameOutcome, which calls Decode
 * for each strategy and compares the two values through Describe, a text rendering that also
 * exposes runtime types. No expected values are stored, so the tests prove agreement between the
 * paths, not that a particular result is right.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Orvane.Json;
using Orvane.Models;
using Xunit.Abstractions;

namespace Orvane.Core.Tests.Json;

/// <summary>The standard strategies decode records straight from the text; a derived strategy converts
/// the value tree. Both must give the same result for any text, or fail with the same error.</summary>
public class JsonDirectDecodingTests
{
    private readonly ITestOutputHelper _output;

    public JsonDirectDecodingTests(ITestOutputHelper output) { _output = output; }

    /// <summary>
    /// Overrides nothing: being a derived type is enough to leave the direct path, and an override
    /// here would let the two sides differ by conversion rules as well.
    /// </summary>
    private sealed class TreeStrategy : OrvaneSimpleJsonCuztomization { }

    private sealed class PlainTreeStrategy : PocoJsonSerializerStrategy { }

    /// <summary>
    /// The strategies are compared in pairs, Direct with Tree and PlainDirect with PlainTree.
    /// Generated text is read back with the pair that wrote it.
    /// </summary>
    private static readonly IJsonSerializerStrategy Direct = SimpleJsonInstance.APISerializerStrategy;
    private static readonly IJsonSerializerStrategy Tree = new TreeStrategy();
    private static readonly IJsonSerializerStrategy PlainDirect = OrvaneSimpleJson.PocoJsonSerializerStrategy;
    private static readonly IJsonSerializerStrategy PlainTree = new PlainTreeStrategy();

    /// <summary>
    /// The text of one record may also be decoded as a list, a dictionary or an untyped object, so
    /// conversions that do not fit the shape of the text are compared too.
    /// </summary>
    private static readonly Type[] Targets =
    {
        typeof(Everything), typeof(List<Everything>), typeof(Everything[]), typeof(IList<Everything>),
        typeof(Dictionary<string, Everything>), typeof(IDictionary<string, object>), typeof(object), typeof(Inner),
    };

    public static TheoryData<int> Seeds()
    {
        // Fixed seeds, so a run is repeatable; a failure names its seed.
        var data = new TheoryData<int> { 3, 77, 104729, 524287, 20250601, 2147483629 };
        return data;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Generated_and_mangled_records_decode_alike_on_both_paths(int seed)
    {
        _output.WriteLine($"seed {seed}");
        var random = new Random(seed);
        var json = new SimpleJsonInstance();
        int failures = 0, successes = 0;
        // A pass tries three texts, so a seed yields 450 outcomes, of which the closing assertion
        // wants more than 100 of either kind.
        for (int i = 0; i < 150; i++)
        {
            var records = Enumerable.Range(0, random.Next(1, 4)).Select(_ => JsonRoundTripTests.RandomRecord(random, 0)).ToList();
            bool plain = random.Next(4) == 0;
            // One to three records become a single record, a list, or a dictionary keyed "k0",
            // "k1", "k2". A single record ignores the others, but they have been drawn from the
            // random sequence all the same.
            object shape = random.Next(3) switch
            {
                0 => records[0],
                1 => records,
                _ => records.Select((r, k) => (r, k)).ToDictionary(p => "k" + p.k, p => p.r),
            };
            string text = plain ? OrvaneSimpleJson.SerializeObject(shape, PlainDirect)! : json.SerializeObject(shape)!;
            // Unmangled text of the type it was written from must not need the fallback.
            Assert.True(((PocoJsonSerializerStrategy)(plain ? PlainDirect : Direct)).TryReadDirect(text, shape.GetType(), out _), $"seed {seed}, case {i}: fell back on {text}");
            // The array is built before the loop starts, so both mangled texts are drawn before
            // the first target type. Reordering these draws changes what a seed stands for.
            foreach (var candidate in new[] { text, Mangle(random, text), Mangle(random, Mangle(random, text)) })
            {
                // Text of a single record gets its own type in half the draws, plus one in eight
                // of the rest, so 9 times in 16. Without this bias few mangled records would reach
                // the record decoder with a fitting type.
                var type = shape is Everything && random.Next(2) == 0 ? typeof(Everything) : Targets[random.Next(Targets.Length)];
                bool ok = plain
                    ? AssertSameOutcome(candidate, type, PlainDirect, PlainTree, $"seed {seed}, case {i}")
                    : AssertSameOutcome(candidate, type, Direct, Tree, $"seed {seed}, case {i}");
                if (ok) successes++;
                else failures++;
            }
        }
        // The generator must exercise both outcomes, or the comparison proves little.
        Assert.True(successes > 100 && failures > 100, $"{successes} decoded, {failures} failed");
    }

    /// <summary>
    /// Rows name no expected outcome, only a text and a target type, so a new row needs no
    /// knowledge of whether the text decodes. The 600 nested arrays must stay below the depth limit
    /// in Describe, in case they decode.
    /// </summary>
    public static TheoryData<string, Type> Cases() => new()
    {
        // A repeated member keeps its first place and last value.
        { """{"i32":1,"text":"a","i32":2}""", typeof(Everything) },
        { """{"a":{"i32":1},"a":{"i32":2}}""", typeof(Dictionary<string, Everything>) },
        // Undeclared members, escaped names, the object member and white space.
        { """ { "zzz" : [1, {"q": null}], "te\u0078t" : "x", "any" : {"n": [1, -2, 3.5, true]}, "inner": {"points": 7} } """, typeof(Everything) },
        // A failing conversion before bad text: the text's error wins.
        { """{"suit":"Bogus","i32":""", typeof(Everything) },
        { """{"suit":"Bogus"}""", typeof(Everything) },
        { """{"i32":99999999999}""", typeof(Everything) },
        { """{"i32":"12","u64":"7","flag":"true","suit":1,"opt_suit":"clubs","span":1.5,"when":"2021-03-02 04:05:06"}""", typeof(Everything) },
        // A lone low surrogate in an undeclared member after a good one.
        { """{"i32":1,"junk":"\udc00"}""", typeof(Everything) },
        { """{"i32":1,"junk":"\ud800x"}""", typeof(Everything) },
        // Trailing commas, missing colons, unclosed containers, text after the value.
        { """{"i32":1,}""", typeof(Everything) },
        { """{"i32" 1}""", typeof(Everything) },
        { """[{"i32":1}""", typeof(List<Everything>) },
        { """[{"i32":1},]""", typeof(Everything[]) },
        { """{"list":[{"points":1}]} trailing""", typeof(Everything) },
        { """[]""", typeof(Everything) },
        { """{"list":{"points":1}}""", typeof(Everything) },
        { """{"array":[1,null,3]}""", typeof(Everything) },
        { """{"names":[1,2]}""", typeof(Everything) },
        { """{}""", typeof(JsonObject) },
        { """[1]""", typeof(JsonArray) },
        { """{"code":200,"status":"ok","data":{"records":[{"rank":1}],"version":3}}""", typeof(HttpResponseObject) },
        { """{"a":[1,2],"b":[]}""", typeof(Dictionary<string, List<int>>) },
        { new string('[', 600) + new string(']', 600), typeof(List<object>) },
        { "{\"list\":" + new string('[', 600) + new string(']', 600) + "}", typeof(Everything) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Edge_cases_decode_alike_on_both_paths(string text, Type type)
    {
        // The returned flag is ignored, since a row may decode or fail as long as both paths
        // agree. The row's text serves as its own context in failure messages.
        AssertSameOutcome(text, type, Direct, Tree, text);
        AssertSameOutcome(text, type, PlainDirect, PlainTree, text);
    }

    /// <summary>True when both decoded; false when both failed alike.</summary>
    private static bool AssertSameOutcome(string text, Type type, IJsonSerializerStrategy direct, IJsonSerializerStrategy tree, string context)
    {
        var (directValue, directError) = Decode(text, type, direct);
        var (treeValue, treeError) = Decode(text, type, tree);
        string where = $"{context}, {type.Name}: {text}";
        if (treeError != null || directError != null)
        {
            // An error on one side only is reported first, with both errors in the message. Past
            // this point both are non-null, and the exact exception type and message must match.
            Assert.True(treeError != null && directError != null, $"{where}\ndirect: {directError?.GetType().Name} {directError?.Message}\ntree: {treeError?.GetType().Name} {treeError?.Message}");
            Assert.Equal(treeError!.GetType(), directError!.GetType());
            Assert.Equal(treeError.Message, directError.Message);
            return false;
        }
        Assert.True(Describe(treeValue) == Describe(directValue), $"{where}\ndirect: {Describe(directValue)}\ntree: {Describe(treeValue)}");
        return true;
    }

    /// <summary>
    /// Turns an exception of whatever type into a value, so that an unexpected one thrown by a
    /// single path is reported with its input instead of ending the test without it.
    /// </summary>
    private static (object? Value, Exception? Error) Decode(string text, Type type, IJsonSerializerStrategy strategy)
    {
        try
        {
            return (OrvaneSimpleJson.DeserializeObject(text, type, strategy), null);
        }
        catch (Exception e)
        {
            return (null, e);
        }
    }

    /// <summary>
    /// Fragments that are rarely valid where they land: loose structure, cut-off literals and
    /// escapes, a number beyond the range of double, and whole members with a comma before or
    /// after, which repeat a name or bring a conversion that may fail.
    /// </summary>
    private static readonly string[] Insertions = { "{", "}", "[", "]", ":", ",", "\"", "\\", " ", "0", "-1", "1e400", "9", ".", "e", "null", "true", "tru", "\\u", "\\udc00", "\"x\"", ",\"i32\":4", ",\"zz\":{\"a\":[1]}", "\"suit\":\"Nope\",", "\"when\":\"bad\",", ",\"opt_i32\":\"7\"" };

    /// <summary>One random edit: a character dropped, a token inserted, a member name changed, the text cut short.</summary>
    private static string Mangle(Random random, string text)
    {
        // A second edit can receive empty text, because cutting at position 0 leaves nothing.
        // Remove would throw on it.
        if (text.Length == 0) return text;
        int at = random.Next(text.Length);
        switch (random.Next(5))
        {
            case 0: return text.Remove(at, 1);
            case 1: return text.Substring(0, at);
            case 2:
            {
                // Land insertions just after structure, where they change meaning most.
                int after = text.IndexOfAny(new[] { '{', ',', ':', '[' }, at);
                // With {"i32":1} and at = 2, the next structural character is the colon at 6, so
                // inserting 9 at 7 gives {"i32":91}. The search does not recognise strings, so it
                // may also land inside one. With no such character ahead, the token goes in at the
                // drawn position.
                int position = after < 0 ? at : after + 1;
                return text.Insert(position, Insertions[random.Next(Insertions.Length)]);
            }
            case 3:
            {
                // A member name in other letters, or a known name where another stood.
                int quote = text.IndexOf("\":", at, StringComparison.Ordinal);
                // No member name ends after this point, so the whole text changes case instead,
                // which turns true into TRUE and alters names and string values.
                if (quote < 0) return text.ToUpperInvariant();
                int open = text.LastIndexOf('"', quote - 1);
                string[] names = { "i32", "suit", "any", "list", "TEXT", "inner", "map", "nope" };
                // Both quotes are kept and only the letters between them replaced: in {"i32":1}
                // the closing quote is at 5 and the opening one at 1, giving {"suit":1}. If no
                // opening quote is found, open is -1 and the new name starts the text.
                return text.Substring(0, open + 1) + names[random.Next(names.Length)] + text.Substring(quote);
            }
            default:
            {
                // A value swapped for one of another kind.
                int colon = text.IndexOf(':', at);
                if (colon < 0) return text + "x";
                string[] values = { "\"12\"", "12", "-3", "2.5", "true", "null", "{}", "[]", "[1,2]", "{\"points\":1}", "\"Clubs\"", "\"2021-03-02T04:05:06Z\"" };
                // The scan stops at the first comma or closing bracket, without regard to strings
                // or nesting. A simple value is replaced cleanly, but {"array":[1,2]} with 12
                // becomes {"array":12,2]}, which is malformed and tests the error side.
                int end = colon + 1;
                while (end < text.Length && text[end] is not (',' or '}' or ']')) end++;
                return text.Substring(0, colon + 1) + values[random.Next(values.Length)] + text.Substring(end);
            }
        }
    }

    /// <summary>A full description of a decoded value: runtime types, every public member, list capacity,
    /// date kinds and the exact bits of floats.</summary>
    private static string Describe(object? value)
    {
        var sb = new StringBuilder();
        Describe(value, sb, 0);
        return sb.ToString();
    }

    private static void Describe(object? value, StringBuilder sb, int depth)
    {
        // Turns endless nesting, such as an object that reaches itself, into an ordinary
        // exception; a stack overflow would end the test process. The limit must exceed the 600
        // levels used in Cases.
        if (depth > 700) throw new InvalidOperationException("too deep");
        if (value == null) { sb.Append("null"); return; }
        var type = value.GetType();
        // The type name keeps an int 1 apart from a long 1, and a typed list apart from an untyped
        // one.
        sb.Append(type.FullName).Append('(');
        // Order matters here: string and the dictionaries are also enumerable, so they must be
        // matched before IEnumerable. The bool case stands alone because bool is not IFormattable.
        switch (value)
        {
            // The length prefix keeps strings that contain the separators used here from imitating
            // another structure.
            case string s: sb.Append(s.Length).Append(':').Append(s); break;
            // Comparing bits tells 0.0 from -0.0, which compare equal as numbers.
            case double d: sb.Append(BitConverter.DoubleToInt64Bits(d)); break;
            case float f: sb.Append(BitConverter.SingleToInt32Bits(f)); break;
            case DateTime t: sb.Append(t.Ticks).Append(t.Kind); break;
            case DateTimeOffset o: sb.Append(o.Ticks).Append('/').Append(o.Offset.Ticks); break;
            case IFormattable formattable when type.IsPrimitive || type.IsEnum || value is decimal or TimeSpan or Guid:
                sb.Append(formattable.ToString(null, CultureInfo.InvariantCulture)); break;
            case bool b: sb.Append(b); break;
            case Uri u: sb.Append(u.OriginalString); break;
            case IDictionary dictionary:
                // Entries are written in enumeration order, so maps with equal pairs in a
                // different order count as different.
                foreach (DictionaryEntry entry in dictionary)
                {
                    sb.Append(entry.Key).Append('=');
                    Describe(entry.Value, sb, depth + 1);
                    sb.Append(';');
                }
                break;
            case IDictionary<string, object?> map:
                foreach (var pair in map)
                {
                    sb.Append(pair.Key).Append('=');
                    Describe(pair.Value, sb, depth + 1);
                    sb.Append(';');
                }
                break;
            case IEnumerable items:
                // Equal lists may have been filled differently: a List<int> holding one item has
                // capacity 4 when grown by Add, but 1 when sized in advance. The two paths must
                // agree on this as well. Arrays have no Capacity property and skip it.
                if (value is IList list && type.GetProperty("Capacity") is { } capacity) sb.Append("cap ").Append(capacity.GetValue(list)).Append(' ');
                foreach (var item in items)
                {
                    Describe(item, sb, depth + 1);
                    sb.Append(',');
                }
                break;
            default:
                foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    sb.Append(field.Name).Append('=');
                    Describe(field.GetValue(value), sb, depth + 1);
                    sb.Append(';');
                }
                foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                {
                    // Indexers need arguments, and GetGetMethod returns null where there is no
                    // public getter, so neither can be read here.
                    if (property.GetIndexParameters().Length != 0 || property.GetGetMethod() == null) continue;
                    sb.Append(property.Name).Append('=');
                    Describe(property.GetValue(value), sb, depth + 1);
                    sb.Append(';');
                }
                break;
        }
        sb.Append(')');
    }
}
