namespace Orvane.Models;

public enum Region
{
    USCentral = 0,
    USEast = 1,
    EUWest = 2,
    Singapore = 3,
    Japan = 4,
    Brazil = 5,
    Australia = 6,
}
