using System.Globalization;
using System.Runtime.InteropServices;

namespace Valto;

/// <summary>
/// Facts about the device, read once from the system where it tells them (Linux: /sys, /proc) and settable so an
/// app or a test can state its own. Graphics facts are set by the renderer; headless they keep their defaults.
/// </summary>
public static class DeviceInfo
{
    static string? model, uniqueId, systemLanguage, operatingSystem, processorType;
    static int? memoryMb, processorFrequencyMhz;

    /// <summary>The device's model name.</summary>
    public static string Model { get => model ??= ReadModel(); set => model = value; }

    /// <summary>A stable id of this device (see <see cref="DeviceIdentity"/>).</summary>
    public static string UniqueId
    {
        get => uniqueId ??= DeviceIdentity.Compute(DeviceIdentity.ReadMachineId(), Preferences.Store);
        set => uniqueId = value;
    }

    /// <summary>The system language's English name ("English", "ChineseSimplified", "Unknown").</summary>
    public static string SystemLanguage { get => systemLanguage ??= SystemLanguageNames.Current(); set => systemLanguage = value; }

    /// <summary>The kind of device.</summary>
    public static DeviceKind Kind { get; set; } = System.OperatingSystem.IsAndroid() ? DeviceKind.Handheld : DeviceKind.Desktop;

    /// <summary>The operating system's name and version.</summary>
    public static string OperatingSystem { get => operatingSystem ??= RuntimeInformation.OSDescription; set => operatingSystem = value; }

    /// <summary>The system memory in megabytes.</summary>
    public static int SystemMemoryMb { get => memoryMb ??= ReadMemoryMb(); set => memoryMb = value; }

    /// <summary>The number of processor cores.</summary>
    public static int ProcessorCount { get; set; } = Environment.ProcessorCount;
    /// <summary>The processor's name.</summary>
    public static string ProcessorType { get => processorType ??= ReadProcessorType(); set => processorType = value; }
    /// <summary>The processor's frequency in MHz.</summary>
    public static int ProcessorFrequencyMhz { get => processorFrequencyMhz ??= ReadProcessorFrequencyMhz(); set => processorFrequencyMhz = value; }

    /// <summary>The graphics interface of the renderer; set by it.</summary>
    public static GraphicsApi GraphicsApi { get; set; } = GraphicsApi.Null;
    /// <summary>The graphics device's name; set by the renderer.</summary>
    public static string GraphicsDeviceName { get; set; } = "Null Device";
    /// <summary>The graphics device's id; set by the renderer.</summary>
    public static int GraphicsDeviceId { get; set; }
    /// <summary>The graphics memory in megabytes; set by the renderer.</summary>
    public static int GraphicsMemoryMb { get; set; }
    /// <summary>The shader level of the graphics device; set by the renderer.</summary>
    public static int GraphicsShaderLevel { get; set; }
    /// <summary>Whether the renderer draws on a thread of its own; set by it.</summary>
    public static bool GraphicsMultiThreaded { get; set; }

    /// <summary>Whether the device has an accelerometer.</summary>
    public static bool SupportsAccelerometer { get; set; }
    /// <summary>Whether the device has a gyroscope.</summary>
    public static bool SupportsGyroscope { get; set; }
    /// <summary>Whether the device can report its location.</summary>
    public static bool SupportsLocationService { get; set; }

    /// <summary>The current reachability; see <see cref="Network"/>.</summary>
    public static NetworkReachability InternetReachability => Network.Reachability;

    static string ReadModel()
    {
        var product = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
        // Firmware often leaves placeholders in this field.
        if (product is { Length: > 0 } && !product.Contains("To be filled", StringComparison.OrdinalIgnoreCase)
            && !product.Equals("System Product Name", StringComparison.OrdinalIgnoreCase))
            return product;
        var board = ReadFirstLine("/sys/firmware/devicetree/base/model")?.TrimEnd('\0');
        if (board is { Length: > 0 }) return board;
        return "Desktop (" + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant() + ")";
    }

    static int ReadMemoryMb()
    {
        // "MemTotal:       16314424 kB"
        var line = ReadLines("/proc/meminfo").FirstOrDefault(l => l.StartsWith("MemTotal:", StringComparison.Ordinal));
        if (line != null && long.TryParse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb))
            return (int)(kb / 1024);
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    static string ReadProcessorType()
    {
        var line = ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal));
        var name = line?[(line.IndexOf(':') + 1)..].Trim();
        return string.IsNullOrEmpty(name) ? RuntimeInformation.ProcessArchitecture.ToString() : name;
    }

    static int ReadProcessorFrequencyMhz()
    {
        if (long.TryParse(ReadFirstLine("/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var khz))
            return (int)(khz / 1000);
        var line = ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("cpu MHz", StringComparison.Ordinal));
        if (line != null && double.TryParse(line[(line.IndexOf(':') + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var mhz))
            return (int)Math.Round(mhz);
        return 0;
    }

    static string? ReadFirstLine(string path) => ReadLines(path).FirstOrDefault()?.Trim();

    static IEnumerable<string> ReadLines(string path)
    {
        try { return File.Exists(path) ? File.ReadAllLines(path) : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }
}
