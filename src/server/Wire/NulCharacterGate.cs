namespace Orvane.Server.Wire;

/// <summary>
/// Refuses queries holding a NUL character (sent as %00) before any handler sees them: PostgreSQL text
/// cannot store one, so the same request would fail differently on each storage. Kestrel already refuses
/// one in the path; bodies are checked where they are read (<see cref="JsonBody{T}"/>).
/// </summary>
public sealed class NulCharacterGate(RequestDelegate next)
{
    public Task InvokeAsync(HttpContext http)
    {
        foreach (var (name, values) in http.Request.Query)
        {
            if (name.Contains('\0')) throw ApiException.NulCharacter("query");
            foreach (var value in values)
                if (value != null && value.Contains('\0')) throw ApiException.NulCharacter(name);
        }
        return next(http);
    }
}
