namespace Orvane;

/// <summary>The HTTP method of an operation.</summary>
public enum HttpRequestMethod
{
    /// <summary>GET: no body; the values travel in the path and query.</summary>
    Get = 0,
    /// <summary>POST with the request record as the JSON body.</summary>
    Post = 1,
    /// <summary>PATCH with the request record as the JSON body.</summary>
    Patch = 2,
    /// <summary>DELETE.</summary>
    Delete = 3,
}
