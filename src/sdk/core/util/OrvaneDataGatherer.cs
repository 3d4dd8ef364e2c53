using System.Globalization;
using System.Text;
using Valto;

namespace Orvane;

/// <summary>A snapshot of app and device facts, taken when the record is made, for support reports.</summary>
public class OrvaneDataGatherer
{
    public string? ProductName;
    public string? ProductBundle;
    public string? Version;
    public string? Company;
    public RuntimePlatform Platform;
    public bool GraphicsMultiThreaded;
    public GraphicsApi GraphicsType;
    public string? DataPath;
    public string? PersistentDataPath;
    public string? StreamingAssetsPath;
    public int TargetFrameRate;
    public string? ValtoVersion;
    public bool RunInBackground;
    public string? DeviceModel;
    public DeviceKind DeviceType;
    public string? DeviceUniqueId;
    public string? OperatingSystem;
    public int GraphicsDeviceId;
    public string? GraphicsDeviceName;
    public int GraphicsMemorySize;
    public int GraphicsShaderLevel;
    public int SystemMemorySize;
    public int ProcessorCount;
    public int ProcessorFrequency;
    public string? ProcessorType;
    public bool SupportsAccelerometer;
    public bool SupportsGyroscope;
    public bool SupportsLocationService;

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
