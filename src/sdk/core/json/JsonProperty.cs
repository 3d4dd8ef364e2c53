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
    /// <summary>The member's key in JSON; null keeps the field or property name.</summary>
    public string? PropertyName;
    /// <summary>Whether a null value is written as a member with null or left out.</summary>
    public NullValueHandling NullValueHandling = NullValueHandling.Include;

    /// <summary>Keeps the member's own name as its key.</summary>
    public JsonProperty() { }

    /// <summary>Uses <paramref name="propertyName"/> as the member's key.</summary>
    public JsonProperty(string propertyName) { PropertyName = propertyName; }
}
