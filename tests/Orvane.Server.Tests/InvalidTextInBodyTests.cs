using System.Reflection;
using System.Text;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Server.Wire;

namespace Orvane.Server.Tests;

/// <summary>
/// Text that is not valid Unicode in a JSON string (a lone surrogate escape, bytes that are no UTF-8) is refused as
/// invalid JSON on every endpoint that reads a JSON body, in a member's value or its name, at the top or nested.
/// </summary>
public class InvalidTextInBodyTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    static readonly (string Name, byte[] Bytes)[] BadTexts =
    [
        ("lone high surrogate escape", "\\ud800"u8.ToArray()),
        ("lone low surrogate escape", "a\\udc00b"u8.ToArray()),
        ("byte 0xff", [0xff]),
        ("overlong slash", [0xc0, 0xaf]),
        ("surrogate encoded as UTF-8", [0xed, 0xa0, 0x80]),
    ];

    /// <summary>Every API endpoint whose handler reads a JSON body, with its method and a path to call it at.</summary>
    List<(string Method, string Path)> EndpointsWithBodies()
    {
        var found = new List<(string, string)>();
        foreach (var source in server.Host.Services.GetServices<EndpointDataSource>())
            foreach (var endpoint in source.Endpoints.OfType<RouteEndpoint>())
            {
                var handler = endpoint.Metadata.GetMetadata<MethodInfo>();
                if (handler is null || !handler.GetParameters().Any(p => p.ParameterType.IsGenericType
                        && p.ParameterType.GetGenericTypeDefinition() == typeof(JsonBody<>))) continue;
                IReadOnlyList<string> methods = endpoint.Metadata.GetMetadata<HttpMethodMetadata>()?.HttpMethods ?? ["POST"];
                var pattern = endpoint.RoutePattern.RawText ?? "";
                // Route values are plain ids: any will do, the body is read before the handler looks them up.
                var path = System.Text.RegularExpressions.Regex.Replace(pattern, @"\{\*{0,2}([a-zA-Z]+)[^}]*\}", "x1");
                foreach (var method in methods) found.Add((method, path));
            }
        return found;
    }

    [Fact]
    public async Task Invalid_text_in_any_string_gives_the_invalid_JSON_envelope_on_every_endpoint_with_a_body()
    {
        var endpoints = EndpointsWithBodies();
        // The table covers the API as mapped; these are known to read bodies, so the table cannot come out empty.
        Assert.Contains(endpoints, e => e.Path.EndsWith("/report_score"));
        Assert.Contains(endpoints, e => e.Path.EndsWith("/signup/anonymous"));
        Assert.Contains(endpoints, e => e.Method == "PATCH");

        string token = await server.SignInAsync();
        var failures = new List<string>();
        foreach (var (method, path) in endpoints)
            foreach (var (name, bad) in BadTexts)
                foreach (var (where, body) in Bodies(bad))
                {
                    using var request = new HttpRequestMessage(new HttpMethod(method), server.Host.BaseAddress.ToString().TrimEnd('/') + path);
                    request.Headers.Add("Publishable-Key", ServerFixture.Key);
                    request.Headers.Add(Orvane.Server.Identity.Caller.SuperHeader, token);
                    request.Content = new ByteArrayContent(body);
                    request.Content.Headers.ContentType = new("application/json");
                    using var response = await server.Http.SendAsync(request);
                    var text = await response.Content.ReadAsStringAsync();
                    var ok = (int)response.StatusCode == 400 && text.Contains("\"errorCode\":1200") && !text.Contains("   at ") && !text.Contains("Exception");
                    if (!ok) failures.Add($"{method} {path} with {name} {where}: {(int)response.StatusCode} {text[..Math.Min(160, text.Length)]}");
                }
        Assert.True(failures.Count == 0, failures.Count + " answers were not the invalid-JSON envelope:\n" + string.Join("\n", failures.Take(30)));
    }

    static IEnumerable<(string Where, byte[] Body)> Bodies(byte[] bad)
    {
        byte[] Wrap(string before, string after) => [.. Encoding.UTF8.GetBytes(before), .. bad, .. Encoding.UTF8.GetBytes(after)];
        yield return ("in a value", Wrap("{\"id\":\"", "\"}"));
        yield return ("in a member's name", Wrap("{\"", "\":1}"));
        yield return ("in a nested list", Wrap("{\"contacts\":[{\"name\":\"", "\"}]}"));
    }
}
