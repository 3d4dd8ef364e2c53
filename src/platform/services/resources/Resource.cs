using System.Text;

namespace Valto;

/// <summary>One packaged or code-registered asset found by <see cref="Resources"/>.</summary>
public sealed class Resource
{
    readonly byte[]? bytes;

    internal Resource(string name, string? filePath, byte[]? bytes, object? asset)
    {
        Name = name;
        FilePath = filePath;
        this.bytes = bytes;
        Asset = asset;
    }

    /// <summary>The lookup name: the path under the Resources folder with "/" separators and no extension.</summary>
    public string Name { get; }

    /// <summary>The packaged file, or null for a code-registered asset.</summary>
    public string? FilePath { get; }

    /// <summary>A code-registered object (a template, a settings record), or null for data assets.</summary>
    public object? Asset { get; }

    /// <summary>Where the asset came from, for messages: the file, or "registered in code".</summary>
    public string Origin => FilePath ?? "registered in code";

    /// <summary>The asset's bytes; null for an object asset.</summary>
    public byte[]? ReadBytes() => FilePath != null ? File.ReadAllBytes(FilePath) : bytes;

    /// <summary>The asset as UTF-8 text (a leading byte-order mark is dropped); null for an object asset.</summary>
    public string? ReadText()
    {
        var data = ReadBytes();
        if (data == null) return null;
        var span = data.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>The resource's name and where it comes from.</summary>
    public override string ToString() => Name + " (" + Origin + ")";
}
