namespace Orvane;

/// <summary>Raised at once for a call that cannot be prepared; remote failures never throw.</summary>
public class OrvaneException : Exception
{
    /// <summary>Which set-up fault stopped the call.</summary>
    public OrvaneExceptionCode Code;

    /// <summary>A set-up fault with its code and message.</summary>
    public OrvaneException(OrvaneExceptionCode code, string message) : base(message)
    {
        Code = code;
    }
}
