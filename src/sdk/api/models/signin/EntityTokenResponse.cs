namespace Orvane.Models;

public class EntityTokenResponse : OrvaneBaseModel
{
    public EntityKey? Entity;
    public string? EntityToken;
    public DateTime? TokenExpiration;
}
