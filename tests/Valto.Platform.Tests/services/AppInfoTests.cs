/*
 * Gives the static AppInfo settings and the environment the values of a made-up app, then checks
 * the variable names, folders and switches derived from them. All of this state is process-wide.
 * The fields therefore save the old values when xunit creates the instance for a test, and Dispose
 * writes them back after it.
 */
using Valto;

namespace Valto.Platform.Tests.Services;

/// <summary>The engine layer's folders, log file and environment variables follow the app's own settings.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class AppInfoTests : IDisposable
{
    readonly string identifier = AppInfo.Identifier, productName = AppInfo.ProductName,
        logName = AppInfo.LogFileName, prefix = AppInfo.EnvironmentPrefix;
    /// <summary>
    /// Null means the variable was not set; passing null back in Dispose removes it again.
    /// </summary>
    readonly string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    readonly TempDirectory dir = new();

    public void Dispose()
    {
        foreach (var name in new[] { "SKYLINE_DATA_DIR", "SKYLINE_OFFLINE", "SKYLINE_CONTACTS_FILE", "SKYLINE_LOG_FILE" })
            Environment.SetEnvironmentVariable(name, null);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        AppInfo.Identifier = identifier;
        AppInfo.ProductName = productName;
        AppInfo.DataFolderName = "";           // follows the identifier again, as nothing in these tests sets it
        AppInfo.LogFileName = logName;
        AppInfo.EnvironmentPrefix = prefix;
        Network.ClearForceOffline();
        dir.Dispose();
    }

    [Fact]
    public void The_defaults_name_no_game_and_the_variables_carry_the_app_s_prefix()
    {
        Assert.Equal("VALTO", AppInfo.DefaultEnvironmentPrefix);
        // The prefix is given here with its underscore and in the other tests without; both must
        // give a single underscore, as in SKYLINE_DATA_DIR. A blank prefix falls back to the
        // default.
        AppInfo.EnvironmentPrefix = "SKYLINE_";
        Assert.Equal(("SKYLINE_DATA_DIR", "SKYLINE_LOG_FILE", "SKYLINE_OFFLINE", "SKYLINE_CONTACTS_FILE"),
            (AppPaths.DataVariable, Log.FileVariable, Network.OfflineVariable, VCardFileAddressBook.FileVariable));
        AppInfo.EnvironmentPrefix = "";
        Assert.Equal("VALTO_DATA_DIR", AppPaths.DataVariable);
    }

    [Theory]
    // variable, XDG_DATA_HOME, folder name set, expected (relative to the temp folder; "~" is the home's data folder)
    [InlineData("chosen", "xdg", null, "chosen")]
    [InlineData(null, "xdg", null, "xdg/com.skyline.run")]
    [InlineData(null, "xdg", "Skyline", "xdg/Skyline")]
    [InlineData(null, "relative", "Skyline", "~/Skyline")]
    public void The_data_folder_is_the_variable_s_else_the_app_s_folder_in_the_user_s_data_folder(
        string? variable, string xdgHome, string? folder, string expected)
    {
        AppInfo.EnvironmentPrefix = "SKYLINE";
        AppInfo.Identifier = "com.skyline.run";
        // With no folder name set, the identifier names the folder, as in xdg/com.skyline.run.
        if (folder != null) AppInfo.DataFolderName = folder;
        Environment.SetEnvironmentVariable("SKYLINE_DATA_DIR", variable == null ? null : Path.Combine(dir.Path, variable));
        // A relative XDG_DATA_HOME is passed over, so that case must end up in .local/share under
        // the home folder.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdgHome == "relative" ? "relative/data" : Path.Combine(dir.Path, xdgHome));

        var home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        // Dropping the first two characters removes "~/", which leaves Skyline to be joined to the
        // home's data folder.
        var want = expected.StartsWith('~') ? Path.Combine(home, expected[2..]) : Path.Combine(dir.Path, expected);
        Assert.Equal(want, AppPaths.DefaultDataDirectory());
    }

    [Fact]
    public void The_address_book_and_the_offline_switch_read_the_app_s_variables()
    {
        AppInfo.EnvironmentPrefix = "SKYLINE";
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", dir.Path);
        // The default address book lies directly under the user's data folder, not in the app's
        // own folder, so no identifier appears in the path.
        Assert.Equal(Path.Combine(dir.Path, "contacts", "contacts.vcf"), VCardFileAddressBook.DefaultPath());
        Environment.SetEnvironmentVariable("SKYLINE_CONTACTS_FILE", Path.Combine(dir.Path, "mine.vcf"));
        Assert.Equal(Path.Combine(dir.Path, "mine.vcf"), VCardFileAddressBook.DefaultPath());

        // A value set in code by an earlier test would hide the variable, so it is cleared first.
        // The switch follows the variable's removal straight away, so its value is not kept from
        // the first read.
        Network.ClearForceOffline();
        Environment.SetEnvironmentVariable("SKYLINE_OFFLINE", "1");
        Assert.True(Network.ForceOffline);
        Environment.SetEnvironmentVariable("SKYLINE_OFFLINE", null);
        Assert.False(Network.ForceOffline);
        Network.ForceOffline = true;
        Assert.True(Network.ForceOffline);
    }
}
