namespace Orvane;

/// <summary>Marker for an instance-bound API passed through the pipeline to the login hooks.</summary>
public interface IOrvaneInstanceAPI
{
}
