using System.Buffers;
using System.Reflection;
using System.Text.Json;

namespace Orvane.Server.Wire;

/// <summary>
/// A request record read from the body. Bound by the endpoint itself rather than the framework so that
/// every reading failure — too large, not JSON, a member of the wrong type — becomes an error envelope
/// with a code and the member it concerns.
/// </summary>
public sealed class JsonBody<T> where T : class, new()
{
    public const int MaxBytes = 64 * 1024;

    public required T Value { get; init; }

    public static async ValueTask<JsonBody<T>?> BindAsync(HttpContext http, ParameterInfo parameter)
    {
        var (buffer, length) = await ReadLimitedAsync(http);
        try
        {
            return Bind(buffer.AsMemory(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static JsonBody<T> Bind(ReadOnlyMemory<byte> bytes)
    {
        if (bytes.Span.IndexOfAnyExcept(" \t\r\n"u8) < 0) return new JsonBody<T> { Value = new T() };
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException)
        {
            throw new ApiException(400, ErrorCodes.InvalidJSONContent, "The request body is not valid JSON.");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ApiException(400, ErrorCodes.InvalidJSONContent, "The request body must be a JSON object.");
            try
            {
                foreach (var member in doc.RootElement.EnumerateObject()) RefuseUnstorable(member.Name, member.Name, member.Value);
            }
            catch (InvalidOperationException)
            {
                // The parser leaves a string's text undecoded; decoding it is where a lone surrogate escape or bytes
                // that are no UTF-8 show. This walk decodes every name and string, so the record is never read from
                // such text.
                throw new ApiException(400, ErrorCodes.InvalidJSONContent, "The request body holds text that is not valid UTF-8.");
            }
            try
            {
                return new JsonBody<T> { Value = doc.RootElement.Deserialize(Envelope.TypeInfo<T>()) ?? new T() };
            }
            catch (JsonException e)
            {
                string member = MemberOf(e.Path);
                string message = "The member \"" + member + "\" has the wrong type.";
                throw new ApiException(400, ErrorCodes.InvalidTypeInBody, message,
                    new Dictionary<string, List<string>> { [member] = [message] });
            }
        }
    }

    /// <summary>
    /// Refuses, naming the top-level member, what no record member can hold the same way on every storage: a NUL
    /// character (PostgreSQL text cannot store it, SQLite can) and a null element of a list.
    /// </summary>
    private static void RefuseUnstorable(string member, string name, JsonElement value)
    {
        if (name.Contains('\0')) throw ApiException.NulCharacter(member);
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                if (value.GetString()!.Contains('\0')) throw ApiException.NulCharacter(member);
                break;
            case JsonValueKind.Array:
                foreach (var item in value.EnumerateArray())
                {
                    if (item.ValueKind == JsonValueKind.Null)
                        throw ApiException.InvalidMember(member, "\"" + member + "\" must not hold null elements.");
                    RefuseUnstorable(member, "", item);
                }
                break;
            case JsonValueKind.Object:
                foreach (var inner in value.EnumerateObject()) RefuseUnstorable(member, inner.Name, inner.Value);
                break;
        }
    }

    /// <summary>
    /// The body in a pooled buffer (returned by the caller): a fresh buffer and a copy per request would be most of
    /// what a score report allocates.
    /// </summary>
    private static async Task<(byte[] Buffer, int Length)> ReadLimitedAsync(HttpContext http)
    {
        long? declared = http.Request.ContentLength;
        if (declared > MaxBytes) throw TooLarge();
        var pool = ArrayPool<byte>.Shared;
        // One byte more than declared, so the end of the body is seen without growing the buffer.
        byte[] buffer = pool.Rent(declared is long n ? (int)n + 1 : 4096);
        int length = 0;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    var bigger = pool.Rent(Math.Min(buffer.Length * 2, MaxBytes + 1));
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    pool.Return(buffer);
                    buffer = bigger;
                }
                int read = await http.Request.Body.ReadAsync(buffer.AsMemory(length), http.RequestAborted);
                if (read == 0) return (buffer, length);
                length += read;
                if (length > MaxBytes) throw TooLarge();
            }
        }
        catch
        {
            pool.Return(buffer);
            throw;
        }
    }

    private static ApiException TooLarge() =>
        new(413, ErrorCodes.BodyTooLarge, "The request body is larger than " + MaxBytes / 1024 + " KiB.");

    /// <summary>"$.player_ids[2]" → "player_ids": the details are keyed by the top-level member.</summary>
    private static string MemberOf(string? path)
    {
        if (string.IsNullOrEmpty(path) || path == "$") return "body";
        string rest = path.StartsWith("$.") ? path[2..] : path.TrimStart('$');
        if (rest.StartsWith("['")) rest = rest[2..];
        int end = rest.IndexOfAny(['.', '[', '\'']);
        return end > 0 ? rest[..end] : rest;
    }
}
