namespace Orvane;

public enum HttpRequestMethod
{
    Get = 0,
    Post = 1,
    Patch = 2,
    Delete = 3,
}
