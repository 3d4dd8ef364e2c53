using System.IO.Compression;
using System.Xml.Linq;

namespace Tavrin.Packaging.Tests;

/// <summary>One .nupkg or .snupkg file opened for reading: its entries and its manifest.</summary>
public sealed class Package : IDisposable
{
    readonly ZipArchive zip;

    public Package(string path)
    {
        Assert.True(File.Exists(path), "no package at " + path);
        zip = ZipFile.OpenRead(path);
        Entries = zip.Entries.Select(e => e.FullName).ToList();
        var nuspec = zip.Entries.Single(e => e.FullName.EndsWith(".nuspec", StringComparison.Ordinal) && !e.FullName.Contains('/'));
        using var stream = nuspec.Open();
        Manifest = XDocument.Load(stream);
    }

    public IReadOnlyList<string> Entries { get; }
    public XDocument Manifest { get; }

    /// <summary>A manifest value by element name, whatever the manifest's namespace.</summary>
    public string? Metadata(string name) => Manifest.Descendants().FirstOrDefault(e => e.Name.LocalName == name)?.Value;

    public XElement? MetadataElement(string name) => Manifest.Descendants().FirstOrDefault(e => e.Name.LocalName == name);

    /// <summary>Dependencies of the package as id → version range.</summary>
    public Dictionary<string, string> Dependencies =>
        Manifest.Descendants().Where(e => e.Name.LocalName == "dependency")
            .ToDictionary(e => (string)e.Attribute("id")!, e => (string)e.Attribute("version")!);

    public byte[] Read(string entry)
    {
        using var stream = zip.GetEntry(entry)?.Open() ?? throw new InvalidOperationException($"no entry {entry}; has: {string.Join(", ", Entries)}");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    public string ReadText(string entry) => System.Text.Encoding.UTF8.GetString(Read(entry));

    /// <summary>An XML entry; loading from bytes honours a byte-order mark.</summary>
    public XDocument ReadXml(string entry) => XDocument.Load(new MemoryStream(Read(entry)));

    public void Dispose() => zip.Dispose();
}
