namespace Orvane;

/// <summary>Raised at once for a call that cannot be prepared; remote failures never throw.</summary>
public class OrvaneException : Exception
{
    public OrvaneExceptionCode Code;

    public OrvaneException(OrvaneExceptionCode code, string message) : base(message)
    {
        Code = code;
    }
}
