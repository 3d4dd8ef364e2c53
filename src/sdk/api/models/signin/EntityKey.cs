namespace Orvane.Models;

/// <summary>An entity of the backend: its id and kind.</summary>
public class EntityKey : OrvaneBaseModel
{
    /// <summary>The entity's id.</summary>
    public string? Id;
    /// <summary>The entity's kind.</summary>
    public string? Type;
}
