namespace Orvane.Server.Web;

/// <summary>Web app settings that are not the service's: what invitations name and link to.</summary>
public sealed class WebOptions
{
    public string GameName { get; set; } = "Tavrin";
    /// <summary>The id the game is listed under in the phone app store; invitations link to it.</summary>
    public string AndroidId { get; set; } = "com.tavrin.game";
    public int LeaderboardPageSize { get; set; } = 50;
    public int ChannelPageSize { get; set; } = 50;
    /// <summary>
    /// Sign-in attempts per account name per minute, counted per client address: guesses from one address do
    /// not lock the name for anyone else. PBKDF2 makes each one costly too.
    /// </summary>
    public int SignInAttemptsPerMinute { get; set; } = 10;
    /// <summary>Sign-in attempts per client address per minute, whatever names they try.</summary>
    public int SignInAttemptsPerAddressPerMinute { get; set; } = 30;
    public int PostsPerMinute { get; set; } = 10;
}
