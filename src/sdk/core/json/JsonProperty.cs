namespace Orvane.Json;

/// <summary>How an absent (null) member value is written.</summary>
public enum NullValueHandling
{
    /// <summary>Write the member with a JSON null.</summary>
    Include = 0,
    /// <summary>Leave the member out.</summary>
    Ignore = 1,
}

/// <summary>Names a record member on the wire and says how an absent value is written.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class JsonProperty : Attribute
{
    public string? PropertyName;
    public NullValueHandling NullValueHandling = NullValueHandling.Include;

    public JsonProperty() { }

    public JsonProperty(string propertyName) { PropertyName = propertyName; }
}
