namespace Orvane.Json;

/// <summary>A decoded JSON array: a list of values.</summary>
public class JsonArray : List<object?>
{
    public JsonArray() { }

    public JsonArray(int capacity) : base(capacity) { }

    public JsonArray(IEnumerable<object?> items) : base(items) { }

    /// <summary>The array's JSON text with the current strategy.</summary>
    public override string ToString() => OrvaneSimpleJson.SerializeObject(this) ?? string.Empty;
}
