namespace Valto;

/// <summary>The platform the app runs on.</summary>
public enum RuntimePlatform
{
    /// <summary>Another platform.</summary>
    Other = 0,
    /// <summary>Linux.</summary>
    Linux = 1,
    /// <summary>Windows.</summary>
    Windows = 2,
    /// <summary>macOS.</summary>
    MacOS = 3,
    /// <summary>Android.</summary>
    Android = 4,
}
