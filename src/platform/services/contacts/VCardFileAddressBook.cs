namespace Valto;

/// <summary>
/// The desktop's address book: a vCard file, or a folder of them, at <see cref="FileVariable"/> or else
/// "contacts/contacts.vcf" in the user's data folder (<see cref="AppPaths.UserDataHome"/>), where an export from a
/// contacts app can be put.
/// </summary>
public sealed class VCardFileAddressBook : IAddressBookReader
{
    /// <summary>The environment variable that names the contacts file: the app's prefix + "_CONTACTS_FILE".</summary>
    public static string FileVariable => AppInfo.EnvironmentVariable("CONTACTS_FILE");
    // Far above any real address book; a larger file is a mistake, not worth reading into memory.
    const long MaxBytes = 64L * 1024 * 1024;

    string? path;

    /// <summary>The file or folder read; set it to choose another one.</summary>
    public string Path
    {
        get => path ??= DefaultPath();
        set => path = value;
    }

    /// <summary>
    /// The contacts file: the environment variable's value, else "contacts/contacts.vcf" in the user's data folder
    /// ($XDG_DATA_HOME or ~/.local/share).
    /// </summary>
    public static string DefaultPath()
    {
        if (Environment.GetEnvironmentVariable(FileVariable) is { Length: > 0 } chosen) return System.IO.Path.GetFullPath(chosen);
        return System.IO.Path.Combine(AppPaths.UserDataHome(), "contacts", "contacts.vcf");
    }

    /// <summary>Every contact of the file; none when there is no file.</summary>
    public IReadOnlyList<AddressBookEntry> ReadAll()
    {
        var where = Path;
        try
        {
            if (Directory.Exists(where))
            {
                var all = new List<AddressBookEntry>();
                foreach (var file in Directory.GetFiles(where, "*.vcf").Order(StringComparer.Ordinal)) all.AddRange(ReadFile(file));
                return all;
            }
            if (!File.Exists(where))
                throw new AddressBookException($"there is no address book at {where} (export your contacts as a vCard file there, or set {FileVariable})");
            return ReadFile(where);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AddressBookException($"the address book at {where} could not be read: {e.Message}", e);
        }
    }

    static List<AddressBookEntry> ReadFile(string file)
    {
        if (new FileInfo(file).Length > MaxBytes)
            throw new AddressBookException($"the address book at {file} is larger than {MaxBytes / (1024 * 1024)} MB");
        return VCardParser.Parse(File.ReadAllText(file));
    }
}
