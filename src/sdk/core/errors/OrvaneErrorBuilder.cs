/*
 * Turns the text of a failed call into an OrvaneError, starting from default values and
 * overwriting them with what a decoded JSON object supplies. Text that does not decode to an
 * object ends the work early and marks the record as a transport failure. Otherwise each member is
 * converted on its own by a Try helper, so one bad member leaves the rest intact. Integer members
 * share one decimal conversion, followed by a range check for their target type.
 */
using System.Globalization;
using Orvane.Json;

namespace Orvane;

/// <summary>
/// Builds an error record from whatever text a failed call produced: a backend error body (a JSON object)
/// or a transport's own failure text. Never fails; unreadable members fall back to their defaults.
/// </summary>
internal static class OrvaneErrorBuilder
{
    internal const int DefaultHttpCode = 400;
    internal const string DefaultHttpStatus = "BadRequest";
    internal const OrvaneErrorCode DefaultError = OrvaneErrorCode.ServiceUnavailable;

    /// <summary>
    /// The raw text is the starting message, so a JSON body without a usable "errorMessage" reports
    /// its whole text.
    /// </summary>
    internal static OrvaneError Build(string? apiEndpoint, string? text, object? customData)
    {
        var error = new OrvaneError
        {
            APIEndpoint = apiEndpoint,
            HttpCode = DefaultHttpCode,
            HttpStatus = DefaultHttpStatus,
            Error = DefaultError,
            ErrorMessage = text,
            CustomData = customData,
        };

        ISerializerPlugin serializer = OrvaneSerializer.Current;
        IDictionary<string, object?>? map = TryDecodeObject(serializer, text);
        // Null, empty or malformed text lands here, and so does valid JSON that is not an object,
        // such as a bare number.
        if (map == null)
        {
            error.IsTransportFailure = true;
            return error;
        }

        // An absent or unconvertible member keeps its default, but an explicit null converts:
        // "code": null gives 0, not 400.
        if (map.TryGetValue("code", out object? code) && TryToInt32(code, out int httpCode)) error.HttpCode = httpCode;
        if (map.TryGetValue("status", out object? status) && TryToText(status, out string? httpStatus)) error.HttpStatus = httpStatus;
        if (map.TryGetValue("errorCode", out object? errorCode) && TryToInt32(errorCode, out int errorValue)) error.Error = (OrvaneErrorCode)errorValue;
        if (map.TryGetValue("errorMessage", out object? message) && TryToText(message, out string? errorMessage)) error.ErrorMessage = errorMessage;
        if (map.TryGetValue("retryAfterSeconds", out object? retry) && TryToUInt32(retry, out uint retryAfter)) error.RetryAfterSeconds = retryAfter;
        if (map.TryGetValue("errorDetails", out object? details)) error.ErrorDetails = TryDecodeDetails(serializer, details);
        return error;
    }

    private static IDictionary<string, object?>? TryDecodeObject(ISerializerPlugin serializer, string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return serializer.DeserializeObject(text) as IDictionary<string, object?>;
        }
        catch (Exception)
        {
            // A transport's failure text is not JSON; that is expected, not an error.
            return null;
        }
    }

    /// <summary>
    /// Details may come as a string holding JSON or as a decoded object or array, which is encoded
    /// again so that the typed decoding can read it. A wrong shape gives null and leaves the other
    /// fields alone.
    /// </summary>
    private static Dictionary<string, List<string>>? TryDecodeDetails(ISerializerPlugin serializer, object? details)
    {
        try
        {
            string? detailsText = details switch
            {
                string s => s,
                JsonObject or JsonArray => serializer.SerializeObject(details),
                _ => null,
            };
            if (string.IsNullOrEmpty(detailsText)) return null;
            return serializer.DeserializeObject<Dictionary<string, List<string>>>(detailsText);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Null counts as text, so "status": null clears the default, while a number is refused and
    /// keeps it.
    /// </summary>
    private static bool TryToText(object? value, out string? text)
    {
        switch (value)
        {
            case null: text = null; return true;
            case string s: text = s; return true;
            default: text = null; return false;
        }
    }

    private static bool TryToInt32(object? value, out int result)
    {
        result = 0;
        if (!TryToInteger(value, out decimal whole)) return false;
        // The check must precede the cast, which throws for a decimal outside int: 3000000000 is
        // refused here yet fits the uint version.
        if (whole < int.MinValue || whole > int.MaxValue) return false;
        result = (int)whole;
        return true;
    }

    private static bool TryToUInt32(object? value, out uint result)
    {
        result = 0;
        if (!TryToInteger(value, out decimal whole)) return false;
        if (whole < uint.MinValue || whole > uint.MaxValue) return false;
        result = (uint)whole;
        return true;
    }

    // The widest exact form of every convertible member value; decimal holds all 64-bit integers.
    private static bool TryToInteger(object? value, out decimal whole)
    {
        whole = 0;
        switch (value)
        {
            case null: return true;
            case bool b: whole = b ? 1 : 0; return true;
            case ulong u: whole = u; return true;
            case long l: whole = l; return true;
            case int i: whole = i; return true;
            case uint ui: whole = ui; return true;
            case double d:
                if (double.IsNaN(d) || double.IsInfinity(d)) return false;
                double rounded = Math.Round(d, MidpointRounding.ToEven);
                // Decimal ends near 7.9e28, and casting a larger double would throw. Halves have
                // gone to the even neighbour by now: 2.5 to 2, 3.5 to 4.
                if (rounded < -1e20 || rounded > 1e20) return false;
                whole = (decimal)rounded;
                return true;
            case decimal m: whole = Math.Round(m, MidpointRounding.ToEven); return true;
            case string s:
                // Only digits with an optional leading sign pass after trimming: " 400 " gives
                // 400, "4.5" fails.
                return decimal.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out whole);
            default: return false;
        }
    }
}
