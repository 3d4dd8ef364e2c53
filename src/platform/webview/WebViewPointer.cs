namespace Valto;

/// <summary>A pointer event a web view passes to its page.</summary>
public enum WebViewPointer
{
    /// <summary>The pointer moved.</summary>
    Move,
    /// <summary>The pointer was pressed.</summary>
    Press,
    /// <summary>The pointer was released.</summary>
    Release,
}
