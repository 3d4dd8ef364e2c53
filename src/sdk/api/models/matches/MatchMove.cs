using Orvane.Json;

namespace Orvane.Models;

/// <summary>One move of a played match: which move (a number the game defines) and when it was made.</summary>
public class MatchMove : OrvaneBaseModel
{
    /// <summary>The move, as the game numbers its moves (a direction, an action).</summary>
    [JsonProperty("move")]
    public int Move;
    /// <summary>Milliseconds since the match started.</summary>
    [JsonProperty("at")]
    public int At;
}
