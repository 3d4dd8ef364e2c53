namespace Orvane.Json;

/// <summary>A decoded JSON array: a list of values.</summary>
public class JsonArray : List<object?>
{
    /// <summary>An empty array.</summary>
    public JsonArray() { }

    /// <summary>An empty array with room for <paramref name="capacity"/> values.</summary>
    public JsonArray(int capacity) : base(capacity) { }

    /// <summary>An array holding the given values, in order.</summary>
    public JsonArray(IEnumerable<object?> items) : base(items) { }

    /// <summary>The array's JSON text with the current strategy.</summary>
    public override string ToString() => OrvaneSimpleJson.SerializeObject(this) ?? string.Empty;
}
