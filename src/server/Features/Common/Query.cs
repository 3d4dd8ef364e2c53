/*
 * Reads integers and the sub_section text from a request's query string, throwing an ApiException
 * that names the parameter when its value is unusable.
 */
using System.Globalization;
using Orvane.Server.Wire;

namespace Orvane.Server.Features.Common;

/// <summary>Reading query parameters with range checks that answer with the parameter's name.</summary>
public static class Query
{
    public static int Int(HttpRequest request, string name, int fallback, int min, int max)
    {
        string? text = request.Query[name];
        if (string.IsNullOrEmpty(text)) return fallback;
        // AllowLeadingSign admits "-5" but not " 5", "1,000" or "5.0"; a number too large for int
        // fails here too.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            throw ApiException.InvalidMember(name, "\"" + name + "\" must be a whole number.");
        if (value < min || value > max)
            throw ApiException.InvalidMember(name, "\"" + name + "\" must be between " + min + " and " + max + ".");
        return value;
    }

    public static int RequiredInt(HttpRequest request, string name)
    {
        if (string.IsNullOrEmpty(request.Query[name]))
            throw ApiException.InvalidMember(name, "\"" + name + "\" is required.");
        // Emptiness was ruled out above, so the fallback 0 is never returned, and the full int
        // range lets negative values through.
        return Int(request, name, 0, int.MinValue, int.MaxValue);
    }

    public static string Section(HttpRequest request)
    {
        // A missing parameter gives "", which counts as a valid section.
        string text = request.Query["sub_section"].ToString();
        if (text.Length > 64) throw ApiException.InvalidMember("sub_section", "\"sub_section\" is at most 64 characters.");
        return text;
    }
}
