/*
 * Public-field records that give JSON mapping tests one case each: all value kinds, null handling,
 * member order, a shared name, inheritance and preset values. They hold no logic; what matters is
 * the JsonProperty attributes, the declaration order and the initial values, so a change to any of
 * these changes what a test proves.
 */
using Orvane.Json;

namespace Orvane.Core.Tests.Json;

/// <summary>
/// The gap before 5 separates value from position: Clubs is third but has the number 5, and 2 names
/// no member.
/// </summary>
public enum Suit { Hearts = 0, Spades = 1, Clubs = 5 }

public class Inner
{
    [JsonProperty("inner_name")] public string? Name;
    [JsonProperty("points")] public int Points;
}

/// <summary>A record with one member of every kind the wire models use.</summary>
public class Everything
{
    [JsonProperty("text")] public string? Text;
    [JsonProperty("i32")] public int Int32;
    [JsonProperty("u32")] public uint UInt32;
    [JsonProperty("i64")] public long Int64;
    [JsonProperty("u64")] public ulong UInt64;
    [JsonProperty("f32")] public float Single;
    [JsonProperty("f64")] public double Double;
    [JsonProperty("flag")] public bool Flag;
    [JsonProperty("suit")] public Suit Suit;
    [JsonProperty("opt_suit")] public Suit? OptionalSuit;
    [JsonProperty("opt_i32")] public int? OptionalInt;
    [JsonProperty("when")] public DateTime When;
    [JsonProperty("opt_when")] public DateTime? OptionalWhen;
    [JsonProperty("span")] public TimeSpan Span;
    [JsonProperty("id")] public Guid Id;
    [JsonProperty("inner")] public Inner? Inner;
    [JsonProperty("list")] public List<Inner>? List;
    [JsonProperty("names")] public List<string>? Names;
    [JsonProperty("array")] public int[]? Array;
    [JsonProperty("map")] public Dictionary<string, string>? Map;
    [JsonProperty("scores")] public Dictionary<string, double>? Scores;
    [JsonProperty("any")] public object? Any;
}

/// <summary>
/// Covers the attribute's combinations: absent, named with Include or Ignore, Ignore without a
/// name, and an empty name.
/// </summary>
public class NullHandling
{
    public string? Plain;
    [JsonProperty("kept", NullValueHandling = NullValueHandling.Include)] public string? Kept;
    [JsonProperty("skipped", NullValueHandling = NullValueHandling.Ignore)] public string? Skipped;
    [JsonProperty(NullValueHandling = NullValueHandling.Ignore)] public int? Unnamed;
    [JsonProperty("")] public string? EmptyName;
}

/// <summary>Properties come before fields, whatever the declaration order.</summary>
public class PropertiesThenFields
{
    /// <summary>
    /// Declared ahead of the properties so that declaration order and the order in the summary
    /// differ; the values 1 to 4 identify each member in output.
    /// </summary>
    public int FieldFirst = 1;
    public int PropertySecond { get; set; } = 2;
    public int ReadOnlyProperty => 3;
    public readonly int ReadOnlyField = 4;
    /// <summary>
    /// Reflection lists an indexer among the properties, yet it cannot be read without an argument.
    /// </summary>
    public int this[int i] => i;
}

/// <summary>
/// Two fields claim one JSON name, so a name lookup cannot hold both.
/// </summary>
public class Clash
{
    [JsonProperty("same")] public int A;
    [JsonProperty("same")] public int B;
}

public class BaseRecord
{
    [JsonProperty("base_value")] public int BaseValue;
}

public class DerivedRecord : BaseRecord
{
    [JsonProperty("own_value")] public int OwnValue;
}

/// <summary>
/// The non-default initial values tell an untouched field (42, "initial") from one overwritten with
/// zero or null.
/// </summary>
public class WithDefaults
{
    public int Kept = 42;
    public string? Name = "initial";
}
