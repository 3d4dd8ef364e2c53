namespace Orvane.Models;

/// <summary>Root of every wire record.</summary>
public class OrvaneBaseModel
{
    /// <summary>The record as the backend sees it, encoded by the library's serializer.</summary>
    public string? ToJson() => OrvaneSerializer.Current.SerializeObject(this);
}
