using System.Globalization;
using System.Text;
using Valto;

namespace Orvane;

/// <summary>A snapshot of app and device facts, taken when the record is made, for support reports.</summary>
public class OrvaneDataGatherer
{
    /// <summary>The app's product name.</summary>
    public string? ProductName;
    /// <summary>The app's identifier (its bundle or package name).</summary>
    public string? ProductBundle;
    /// <summary>The app's version.</summary>
    public string? Version;
    /// <summary>The app's company name.</summary>
    public string? Company;
    /// <summary>The platform the app runs on.</summary>
    public RuntimePlatform Platform;
    /// <summary>Whether the renderer draws on a thread of its own.</summary>
    public bool GraphicsMultiThreaded;
    /// <summary>The graphics interface the renderer uses.</summary>
    public GraphicsApi GraphicsType;
    /// <summary>The folder the app's program files are in.</summary>
    public string? DataPath;
    /// <summary>The folder the app keeps its per-user files in.</summary>
    public string? PersistentDataPath;
    /// <summary>The folder of the app's packaged resources.</summary>
    public string? StreamingAssetsPath;
    /// <summary>The frame rate the app asks for.</summary>
    public int TargetFrameRate;
    /// <summary>The engine layer's version.</summary>
    public string? ValtoVersion;
    /// <summary>Whether the app keeps running while paused.</summary>
    public bool RunInBackground;
    /// <summary>The device's model name.</summary>
    public string? DeviceModel;
    /// <summary>The kind of device (desktop, handheld, …).</summary>
    public DeviceKind DeviceType;
    /// <summary>The device's stable identifier.</summary>
    public string? DeviceUniqueId;
    /// <summary>The operating system's name and version.</summary>
    public string? OperatingSystem;
    /// <summary>The graphics device's identifier.</summary>
    public int GraphicsDeviceId;
    /// <summary>The graphics device's name.</summary>
    public string? GraphicsDeviceName;
    /// <summary>The graphics memory in megabytes.</summary>
    public int GraphicsMemorySize;
    /// <summary>The shader level the graphics device supports.</summary>
    public int GraphicsShaderLevel;
    /// <summary>The system memory in megabytes.</summary>
    public int SystemMemorySize;
    /// <summary>The number of processor cores.</summary>
    public int ProcessorCount;
    /// <summary>The processor's frequency in MHz.</summary>
    public int ProcessorFrequency;
    /// <summary>The processor's name.</summary>
    public string? ProcessorType;
    /// <summary>Whether the device has an accelerometer.</summary>
    public bool SupportsAccelerometer;
    /// <summary>Whether the device has a gyroscope.</summary>
    public bool SupportsGyroscope;
    /// <summary>Whether the device can report its location.</summary>
    public bool SupportsLocationService;

    /// <summary>Reads the facts from the engine's app and device information.</summary>
    public OrvaneDataGatherer()
    {
        ProductName = AppInfo.ProductName;
        ProductBundle = AppInfo.Identifier;
        Version = AppInfo.Version;
        Company = AppInfo.CompanyName;
        Platform = AppInfo.Platform;
        GraphicsMultiThreaded = DeviceInfo.GraphicsMultiThreaded;
        GraphicsType = DeviceInfo.GraphicsApi;
        DataPath = AppInfo.DataPath;
        PersistentDataPath = AppInfo.PersistentDataPath;
        StreamingAssetsPath = AppInfo.StreamingAssetsPath;
        // Without a running engine (a headless tool) there is no frame loop to ask.
        TargetFrameRate = App.IsRunning ? App.TargetFrameRate : 0;
        ValtoVersion = AppInfo.EngineVersion;
        RunInBackground = App.IsRunning && App.RunInBackground;
        DeviceModel = DeviceInfo.Model;
        DeviceType = DeviceInfo.Kind;
        DeviceUniqueId = OrvaneSettings.DeviceUniqueIdentifier;
        OperatingSystem = DeviceInfo.OperatingSystem;
        GraphicsDeviceId = DeviceInfo.GraphicsDeviceId;
        GraphicsDeviceName = DeviceInfo.GraphicsDeviceName;
        GraphicsMemorySize = DeviceInfo.GraphicsMemoryMb;
        GraphicsShaderLevel = DeviceInfo.GraphicsShaderLevel;
        SystemMemorySize = DeviceInfo.SystemMemoryMb;
        ProcessorCount = DeviceInfo.ProcessorCount;
        ProcessorFrequency = DeviceInfo.ProcessorFrequencyMhz;
        ProcessorType = DeviceInfo.ProcessorType;
        SupportsAccelerometer = DeviceInfo.SupportsAccelerometer;
        SupportsGyroscope = DeviceInfo.SupportsGyroscope;
        SupportsLocationService = DeviceInfo.SupportsLocationService;
    }

    /// <summary>The facts as text, one "System Info - name: value" a line.</summary>
    public string GenerateReport()
    {
        var sb = new StringBuilder("Logging System Info: ========================================\n");
        Line(sb, nameof(ProductName), ProductName);
        Line(sb, nameof(ProductBundle), ProductBundle);
        Line(sb, nameof(Version), Version);
        Line(sb, nameof(Company), Company);
        Line(sb, nameof(Platform), Platform);
        Line(sb, nameof(GraphicsMultiThreaded), GraphicsMultiThreaded);
        Line(sb, nameof(GraphicsType), GraphicsType);
        Line(sb, nameof(DataPath), DataPath);
        Line(sb, nameof(PersistentDataPath), PersistentDataPath);
        Line(sb, nameof(StreamingAssetsPath), StreamingAssetsPath);
        Line(sb, nameof(TargetFrameRate), TargetFrameRate);
        Line(sb, nameof(ValtoVersion), ValtoVersion);
        Line(sb, nameof(RunInBackground), RunInBackground);
        Line(sb, nameof(DeviceModel), DeviceModel);
        Line(sb, nameof(DeviceType), DeviceType);
        Line(sb, nameof(DeviceUniqueId), DeviceUniqueId);
        Line(sb, nameof(OperatingSystem), OperatingSystem);
        Line(sb, nameof(GraphicsDeviceId), GraphicsDeviceId);
        Line(sb, nameof(GraphicsDeviceName), GraphicsDeviceName);
        Line(sb, nameof(GraphicsMemorySize), GraphicsMemorySize);
        Line(sb, nameof(GraphicsShaderLevel), GraphicsShaderLevel);
        Line(sb, nameof(SystemMemorySize), SystemMemorySize);
        Line(sb, nameof(ProcessorCount), ProcessorCount);
        Line(sb, nameof(ProcessorFrequency), ProcessorFrequency);
        Line(sb, nameof(ProcessorType), ProcessorType);
        Line(sb, nameof(SupportsAccelerometer), SupportsAccelerometer);
        Line(sb, nameof(SupportsGyroscope), SupportsGyroscope);
        Line(sb, nameof(SupportsLocationService), SupportsLocationService);
        return sb.ToString();
    }

    private static void Line(StringBuilder sb, string name, object? value)
    {
        // Numbers in plain digits, bools as True/False, enumerations by member name, absent as empty.
        sb.Append("System Info - ").Append(name).Append(": ")
          .Append(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "").Append('\n');
    }
}
