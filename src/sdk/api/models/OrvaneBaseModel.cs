namespace Orvane.Models;

/// <summary>Root of every wire record.</summary>
public class OrvaneBaseModel
{
}
