/*
 * Checks the untyped side of the JSON code: text decoded without a target type becomes JsonObject,
 * JsonArray, string, bool, null or a number, and ToString turns the containers back into JSON. The
 * decoding tests go through OrvaneSimpleJson, while the map tests build JsonObject directly.
 * Insertion order runs through them as the rule that keys, values, positional access and text must
 * all follow.
 */
using Orvane.Json;

namespace Orvane.Core.Tests.Json;

public class JsonValueTreeTests
{
    /// <summary>
    /// The form of the text picks the type, not the size of the number: plain digits give ulong, a
    /// leading minus gives long, and a dot or exponent gives double. So "-0" is a long, "12.0" and
    /// "1e3" are doubles though whole, and the two extreme integers must survive without rounding.
    /// </summary>
    public static TheoryData<string, object> Numbers => new()
    {
        { "12", 12UL },
        { "0", 0UL },
        { "18446744073709551615", ulong.MaxValue },
        { "-12", -12L },
        { "-0", 0L },
        { "-9223372036854775808", long.MinValue },
        { "12.0", 12.0 },
        { "1e3", 1000.0 },
        { "1E3", 1000.0 },
        { "-1.5e-3", -0.0015 },
        { "2.5", 2.5 },
        { "1e+2", 100.0 },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Numbers_are_classified_by_their_form(string text, object expected)
    {
        var value = OrvaneSimpleJson.DeserializeObject(text);
        // Both values are boxed, so the runtime type is checked on its own before the value.
        Assert.IsType(expected.GetType(), value);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Every_json_kind_decodes_to_its_tree_value()
    {
        var tree = Assert.IsType<JsonObject>(OrvaneSimpleJson.DeserializeObject(
            " {\"o\":{}, \"a\":[1,\"x\",null], \"s\":\"t\", \"t\":true, \"f\":false, \"n\":null}\r\n"));
        Assert.IsType<JsonObject>(tree["o"]);
        var array = Assert.IsType<JsonArray>(tree["a"]);
        Assert.Equal(new object?[] { 1UL, "x", null }, array);
        Assert.Equal("t", tree["s"]);
        Assert.Equal(true, tree["t"]);
        Assert.Equal(false, tree["f"]);
        // A member holding null is still present; ContainsKey tells it from a missing one.
        Assert.True(tree.ContainsKey("n"));
        Assert.Null(tree["n"]);
    }

    [Fact]
    public void Backspace_and_form_feed_count_as_white_space_between_tokens()
    {
        // The JSON standard does not count \b and \f as white space, so this pins a leniency of
        // the parser.
        var tree = Assert.IsType<JsonArray>(OrvaneSimpleJson.DeserializeObject("\b[\f1\t,\n2 ]"));
        Assert.Equal(new object?[] { 1UL, 2UL }, tree);
    }

    [Fact]
    public void A_repeated_member_keeps_its_place_and_the_last_value()
    {
        // The third member overwrites the value of "a" but adds no entry, so "a" stays ahead of
        // "b".
        var tree = Assert.IsType<JsonObject>(OrvaneSimpleJson.DeserializeObject("{\"a\":1,\"b\":2,\"a\":3}"));
        Assert.Equal(new[] { "a", "b" }, tree.Keys);
        Assert.Equal(3UL, tree["a"]);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(20)] // beyond the size where the object switches to an index
    public void Object_keeps_insertion_order_through_its_map_operations(int count)
    {
        var obj = new JsonObject();
        // Keys go in descending, k2, k1, k0 for a count of 3, so sorting by name cannot pass for
        // insertion order.
        for (int i = count - 1; i >= 0; i--) obj.Add("k" + i, i);
        Assert.Equal(Enumerable.Range(0, count).Reverse().Select(i => "k" + i), obj.Keys);
        Assert.Equal(Enumerable.Range(0, count).Reverse().Cast<object?>(), obj.Values);
        Assert.Equal(count, obj.Count);
        // An int index means position: the first member added holds count - 1, the last holds 0.
        Assert.Equal(count - 1, obj[0]);
        Assert.Equal(0, obj[count - 1]);

        Assert.True(obj.Remove("k1"));
        Assert.False(obj.Remove("k1"));
        Assert.False(obj.ContainsKey("k1"));
        Assert.True(obj.ContainsKey("k0"));
        Assert.Equal(0, obj["k0"]); // still found after the removal shifted the members
        Assert.Contains(new KeyValuePair<string, object?>("k2", 2), obj);
        Assert.DoesNotContain(new KeyValuePair<string, object?>("k2", 3), obj);
        // Removal by pair needs the value to match as well; the failed attempt must leave k2 in
        // place for the next line.
        Assert.False(obj.Remove(new KeyValuePair<string, object?>("k2", 3)));
        Assert.True(obj.Remove(new KeyValuePair<string, object?>("k2", 2)));

        obj["k0"] = "changed";
        obj["new"] = null;
        Assert.Equal("new", obj.Keys.Last());
        Assert.Equal("changed", obj["k0"]);

        // One spare slot at the front shows that CopyTo honours its start offset.
        var pairs = new KeyValuePair<string, object?>[obj.Count + 1];
        obj.CopyTo(pairs, 1);
        Assert.Equal(obj.ToList(), pairs.Skip(1));

        Assert.True(obj.TryGetValue("new", out var none));
        Assert.Null(none);
        Assert.False(obj.TryGetValue("missing", out _));
        Assert.Throws<KeyNotFoundException>(() => obj["missing"]);
        Assert.Throws<ArgumentException>(() => obj.Add("k0", 1));

        obj.Clear();
        Assert.Empty(obj);
        // Adding after Clear shows that no stale lookup state outlives the members.
        obj.Add("again", 1);
        Assert.Equal(1, obj["again"]);
    }

    [Fact]
    public void Index_access_reports_a_missing_map_and_an_index_beyond_the_members()
    {
        // With one member, index 1 is the first position past the end.
        var obj = new JsonObject { { "a", 1 } };
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => obj[1]).ParamName);
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => obj[-1]).ParamName);
        Assert.Equal("obj", Assert.Throws<ArgumentNullException>(() => JsonObject.GetAtIndex(null, 0)).ParamName);
        var plain = new Dictionary<string, object?> { { "x", 1 }, { "y", 2 } };
        Assert.Equal("y", JsonObject.GetAtIndex(plain, 1).Key);
    }

    [Fact]
    public void Text_form_of_object_and_array_is_their_json()
    {
        // "b" is added before "a", so the text shows insertion order, also for the nested array.
        var obj = new JsonObject { { "b", 1 }, { "a", new JsonArray { "x", 2.5, null } } };
        Assert.Equal("{\"b\":1,\"a\":[\"x\",2.5,null]}", obj.ToString());
        Assert.Equal("[\"x\",2.5,null]", ((JsonArray)obj["a"]!).ToString());
    }
}
