/*
 * Fixes the text layout of OrvaneDataGatherer.GenerateReport: a header, then one "System Info -
 * name: value" line per fact in a set order. A few facts are given known values, and the report is
 * split at line breaks so that names, order and values can be compared.
 */
using Orvane;

namespace Orvane.Core.Tests.Util;

public class OrvaneDataGathererTests
{
    [Fact]
    public void Report_has_a_header_and_one_line_per_fact_in_order()
    {
        var facts = new OrvaneDataGatherer { ProductName = "Tavrin", ProcessorCount = 8, SupportsGyroscope = true, DeviceUniqueId = null };
        string[] lines = facts.GenerateReport().Split('\n');

        Assert.Equal("Logging System Info: " + new string('=', 40), lines[0]);
        Assert.Equal(30, lines.Length); // header, 28 facts, and the empty text after the final line break
        Assert.Equal("", lines[^1]);
        string[] names =
        {
            "ProductName", "ProductBundle", "Version", "Company", "Platform", "GraphicsMultiThreaded", "GraphicsType",
            "DataPath", "PersistentDataPath", "StreamingAssetsPath", "TargetFrameRate", "ValtoVersion", "RunInBackground",
            "DeviceModel", "DeviceType", "DeviceUniqueId", "OperatingSystem", "GraphicsDeviceId", "GraphicsDeviceName",
            "GraphicsMemorySize", "GraphicsShaderLevel", "SystemMemorySize", "ProcessorCount", "ProcessorFrequency",
            "ProcessorType", "SupportsAccelerometer", "SupportsGyroscope", "SupportsLocationService",
        };
        // Cuts each line just after its first ": ", so only the label is compared and
        // machine-dependent values don't matter: "System Info - ProductName: Tavrin" becomes
        // "System Info - ProductName: ".
        Assert.Equal(names.Select(n => "System Info - " + n + ": "), lines[1..29].Select(l => l[..(l.IndexOf(": ", StringComparison.Ordinal) + 2)]));
        Assert.Contains("System Info - ProductName: Tavrin", lines);
        Assert.Contains("System Info - ProcessorCount: 8", lines);
        Assert.Contains("System Info - SupportsGyroscope: True", lines);
        // Compares a whole line, so a null fact must keep its line with nothing after the label.
        Assert.Contains("System Info - DeviceUniqueId: ", lines);
        Assert.Contains("System Info - Platform: " + facts.Platform, lines);
    }
}
