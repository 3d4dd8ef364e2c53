/*
 * Runs the same records and texts through pairs of serializer strategies that differ only in how
 * they reach members, and requires equal results. One test uses generated records from
 * JsonRoundTripTests, another uses chosen texts for special member kinds. The last checks the
 * reflected way against known values, since two ways that agree could still both be wrong.
 */
using Orvane.Json;
using Orvane.Models;

namespace Orvane.Core.Tests.Json;

/// <summary>
/// A program compiled fully ahead of time cannot compile member accessors and reads and writes members through plain
/// reflection instead; that way must encode and decode exactly as the compiled one.
/// </summary>
public class JsonReflectedAccessorTests
{
    /// <summary>
    /// Each pair holds one strategy class built both ways, so a difference within a pair can come
    /// only from the accessors.
    /// </summary>
    private static readonly (IJsonSerializerStrategy Compiled, IJsonSerializerStrategy Reflected)[] Strategies =
    {
        (new OrvaneSimpleJsonCuztomization(), new OrvaneSimpleJsonCuztomization(reflectedAccessors: true)),
        (new PocoJsonSerializerStrategy(), new PocoJsonSerializerStrategy(reflectedAccessors: true)),
    };

    [Fact]
    public void Generated_records_are_written_and_read_the_same_both_ways()
    {
        // One generator runs on through both pairs, so they see different records. The seed does
        // not fix everything: RandomRecord also calls Guid.NewGuid, so ids change from run to run.
        var random = new Random(20261224);
        foreach (var (compiled, reflected) in Strategies)
        {
            for (int i = 0; i < 150; i++)
            {
                var record = JsonRoundTripTests.RandomRecord(random, 0);
                string text = OrvaneSimpleJson.SerializeObject(record, compiled)!;
                Assert.Equal(text, OrvaneSimpleJson.SerializeObject(record, reflected));
                // The plain strategy does not read everything back as it was (time spans), so the two ways are
                // compared with each other.
                var viaCompiled = OrvaneSimpleJson.DeserializeObject<Everything>(text, compiled)!;
                var viaReflection = OrvaneSimpleJson.DeserializeObject<Everything>(text, reflected)!;
                // Both results are encoded by the compiled strategy, so a difference here must
                // come from decoding.
                Assert.Equal(OrvaneSimpleJson.SerializeObject(viaCompiled, compiled), OrvaneSimpleJson.SerializeObject(viaReflection, compiled));
            }
        }
    }

    /// <summary>
    /// Each row is a label, the type to decode into and the text; the label serves only as the
    /// failure message.
    /// </summary>
    public static TheoryData<string, Type, string> Texts => new()
    {
        // JSON null into members that cannot hold none: each is left at its default.
        { "null into plain values", typeof(Everything), "{\"i32\":null,\"flag\":null,\"when\":null,\"suit\":null,\"f64\":null,\"opt_i32\":null}" },
        { "lists, arrays and maps", typeof(Everything), "{\"list\":[{\"inner_name\":\"a\",\"points\":2},{}],\"array\":[3,1,2],\"names\":[],\"map\":{\"k\":\"v\"},\"scores\":{\"x\":1.5}}" },
        { "properties and read-only members", typeof(PropertiesThenFields), "{\"FieldFirst\":7,\"PropertySecond\":8,\"ReadOnlyProperty\":9,\"ReadOnlyField\":10}" },
        { "inherited members", typeof(DerivedRecord), "{\"base_value\":1,\"own_value\":2}" },
        { "initial values kept", typeof(WithDefaults), "{\"Name\":\"given\"}" },
        { "a value-type record, filled in place", typeof(JsonStrategyTests.Point), "{\"X\":1,\"Y\":2}" },
        { "a list at the top", typeof(List<Inner>), "[{\"points\":1},{\"points\":2}]" },
        { "a wire model", typeof(FindOpponentResult), "{\"record\":{\"score\":120,\"rank\":3,\"player_profile\":{\"player_id\":\"p1\",\"nickname\":\"Ada\"}}}" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Records_decoded_both_ways_hold_the_same_members(string what, Type type, string text)
    {
        foreach (var (compiled, reflected) in Strategies)
        {
            var viaCompiled = OrvaneSimpleJson.DeserializeObject(text, type, compiled);
            var viaReflection = OrvaneSimpleJson.DeserializeObject(text, type, reflected);
            // The exact type check rules out null and values handed back unconverted, which might
            // otherwise still encode alike.
            Assert.IsType(type, viaReflection);
            Assert.True(OrvaneSimpleJson.SerializeObject(viaCompiled, compiled) == OrvaneSimpleJson.SerializeObject(viaReflection, reflected), what);
        }
    }

    [Fact]
    public void Reflection_reads_what_was_set_and_leaves_defaults_for_null()
    {
        var strategy = new OrvaneSimpleJsonCuztomization(reflectedAccessors: true);
        var record = OrvaneSimpleJson.DeserializeObject<Everything>("{\"i32\":null,\"text\":\"t\",\"opt_i32\":5,\"inner\":{\"points\":4}}", strategy)!;
        Assert.Equal((0, "t", (int?)5, 4), (record.Int32, record.Text, record.OptionalInt, record.Inner!.Points));
        // Point is a struct, so the setters have to write into the very boxed value that is
        // returned; writing to a copy would leave 0 and 0.
        var point = OrvaneSimpleJson.DeserializeObject<JsonStrategyTests.Point>("{\"X\":1,\"Y\":2}", strategy);
        Assert.Equal((1, 2), (point.X, point.Y));
        // The texts above held no list or array, so these lookups do not rely on one having been
        // decoded before.
        Assert.IsType<List<Inner>>(strategy.ConstructorCache[typeof(List<Inner>)]!(4));
        // For an array type the argument becomes the length: 3 gives an int[3].
        Assert.Equal(3, ((int[])strategy.ConstructorCache[typeof(int[])]!(3)).Length);
    }
}
