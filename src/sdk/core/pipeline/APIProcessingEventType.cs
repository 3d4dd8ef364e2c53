namespace Orvane;

public enum APIProcessingEventType
{
    Pre = 0,
    Post = 1,
}
