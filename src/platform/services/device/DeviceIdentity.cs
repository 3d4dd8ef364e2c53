using System.Security.Cryptography;
using System.Text;

namespace Valto;

/// <summary>
/// A stable id for this device: the SHA-256 of the machine id (so the raw id never leaves the machine), else a
/// generated id kept in the stored preferences.
/// </summary>
public static class DeviceIdentity
{
    /// <summary>Preference key of the generated id on machines without a machine id.</summary>
    public const string PreferenceKey = "valto.deviceId";

    static readonly string[] machineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    /// <summary>The id from the given machine id text, or from the store when there is none.</summary>
    public static string Compute(string? machineId, PreferenceStore store)
    {
        var trimmed = machineId?.Trim();
        if (!string.IsNullOrEmpty(trimmed))
            return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(trimmed)));

        var kept = store.GetString(PreferenceKey);
        if (kept.Length > 0) return kept;
        var generated = Guid.NewGuid().ToString("N");
        store.SetString(PreferenceKey, generated);
        return generated;
    }

    /// <summary>The machine id of this system, or null when it has none we can read.</summary>
    public static string? ReadMachineId()
    {
        foreach (var file in machineIdFiles)
        {
            try
            {
                if (File.Exists(file) && File.ReadAllText(file).Trim() is { Length: > 0 } id) return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }
}
