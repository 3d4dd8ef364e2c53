namespace Orvane.Models;

public class EntityKey : OrvaneBaseModel
{
    public string? Id;
    public string? Type;
}
