namespace Orvane;

/// <summary>Marker of everything the plugin registry can hold.</summary>
public interface IOrvanePlugin
{
}
