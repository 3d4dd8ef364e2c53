using System.Text;

namespace Orvane;

public static partial class OrvaneUtil
{
    /// <summary>The header, and authorization type, of a token that belongs to a real account.</summary>
    public const string SuperAuthorizationHeader = "Super-Authorization";
    /// <summary>The header, and authorization type, of every other token.</summary>
    public const string AnonymousAuthorizationHeader = "Anonymous-Authorization";

    /// <summary>
    /// The header name a session token travels under: a token whose payload has an "anonymous" member other than
    /// the literal true belongs to a signed-in account. Never fails; anything unreadable counts as anonymous.
    /// </summary>
    public static string GetAuthorizationType(string? token)
    {
        // Every call asks for the same stored token: decode it once, not on every call.
        var known = lastAuthorizationType;
        if (known != null && ReferenceEquals(known.Token, token)) return known.Header;
        var header = DecodeAuthorizationType(token);
        lastAuthorizationType = new TokenAuthorization(token, header);
        return header;
    }

    private sealed record TokenAuthorization(string? Token, string Header);

    // Compared by reference: the same text object is the same token; another object is decoded afresh.
    private static volatile TokenAuthorization? lastAuthorizationType;

    private static string DecodeAuthorizationType(string? token)
    {
        try
        {
            if (token == null) return AnonymousAuthorizationHeader;
            string[] pieces = token.Split('.');
            if (pieces.Length < 3) return AnonymousAuthorizationHeader;

            string payload = pieces[1].Replace('-', '+').Replace('_', '/');
            int remainder = payload.Length % 4;
            if (remainder != 0) payload += new string('=', 4 - remainder);
            string json = Encoding.UTF8.GetString(Convert.FromBase64String(payload));

            if (OrvaneSerializer.Current.DeserializeObject(json) is IDictionary<string, object?> claims
                && claims.TryGetValue("anonymous", out object? anonymous)
                && !(anonymous is bool isAnonymous && isAnonymous))
                return SuperAuthorizationHeader;
            return AnonymousAuthorizationHeader;
        }
        catch (Exception)
        {
            return AnonymousAuthorizationHeader;
        }
    }
}
