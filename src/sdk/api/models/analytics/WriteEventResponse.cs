namespace Orvane.Models;

public class WriteEventResponse : OrvaneResultCommon
{
    public string? EventId;
}
