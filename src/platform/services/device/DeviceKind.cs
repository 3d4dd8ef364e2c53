namespace Valto;

/// <summary>The kind of device the app runs on.</summary>
public enum DeviceKind
{
    /// <summary>Not known.</summary>
    Unknown = 0,
    /// <summary>A desktop or laptop computer.</summary>
    Desktop = 1,
    /// <summary>A phone or tablet.</summary>
    Handheld = 2,
}
