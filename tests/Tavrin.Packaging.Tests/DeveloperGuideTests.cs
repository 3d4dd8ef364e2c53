using System.Text.RegularExpressions;

namespace Tavrin.Packaging.Tests;

/// <summary>The guide's code is the sample's code, which the sample test builds against the packages and runs.</summary>
public class DeveloperGuideTests
{
    // Code blocks by language, and the sample files each must be taken from.
    static readonly Dictionary<string, string> SourcesOf = new() { ["csharp"] = "*.cs", ["xml"] = "*.csproj", ["json"] = "*.json" };

    [Fact]
    public void Every_csharp_xml_and_json_block_of_the_guide_appears_in_the_sample_as_written()
    {
        var guide = File.ReadAllText(Checkout.PathOf("docs", "orvane.md"));
        var blocks = Regex.Matches(guide, @"^```(\w+)\n(.*?)^```", RegexOptions.Multiline | RegexOptions.Singleline)
            .Select(m => (Language: m.Groups[1].Value, Code: m.Groups[2].Value))
            .Where(b => SourcesOf.ContainsKey(b.Language))
            .ToList();
        Assert.Contains(blocks, b => b.Language == "csharp");

        var sample = Checkout.PathOf("samples", "OrvaneSample");
        var missing = blocks.Where(block =>
        {
            var sources = Directory.EnumerateFiles(sample, SourcesOf[block.Language], SearchOption.AllDirectories)
                .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                            && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"));
            return !sources.Any(f => Spaced(File.ReadAllText(f)).Contains(Spaced(block.Code), StringComparison.Ordinal));
        }).Select(b => $"```{b.Language}\n{b.Code}");

        Assert.Empty(missing);
    }

    // Indentation and line breaks may differ between the guide and the file.
    static string Spaced(string code) => Regex.Replace(code, @"\s+", " ").Trim();
}
