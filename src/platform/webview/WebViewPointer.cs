namespace Valto;

/// <summary>A pointer event a web view passes to its page.</summary>
public enum WebViewPointer { Move, Press, Release }
