namespace Tavrin.Packaging.Tests;

/// <summary>
/// The library's packages and the server tool, packed once for every test of the collection, the way a release
/// is made (Release build, sources mapped), into a folder that serves as a local package feed. They are packed a
/// second time from a clean build, so the tests can see whether the same sources give the same bytes.
/// </summary>
public sealed class PackedPackages : IDisposable
{
    public static readonly string[] Projects =
        ["src/platform/Valto.Platform.csproj", "src/sdk/Orvane.csproj", "src/server/Orvane.Server.csproj"];

    // Packages carry this time on every entry instead of the time of packing.
    const string FixedTimestamp = "1767225600";

    readonly ScratchFolder work = new("tavrin-pack-");

    public string Work => work.Path;
    public string Feed { get; }
    public string SecondFeed { get; }
    public string Version { get; } = Checkout.Version;
    /// <summary>The commit the packages were packed from (they name it, and their symbols point into it).</summary>
    public string Commit { get; }

    public PackedPackages()
    {
        Feed = Path.Combine(Work, "feed");
        SecondFeed = Path.Combine(Work, "feed-again");
        var build = Path.Combine(Work, "build");
        var git = ChildProcess.Run("git", ["rev-parse", "HEAD"], Checkout.Root, TimeSpan.FromSeconds(30));
        git.AssertSucceeded("git rev-parse HEAD");
        Commit = git.Output.Trim();
        try
        {
            PackAll(build, Feed);
            // The same build folder again, emptied: only what the packing itself adds may differ.
            Directory.Delete(build, recursive: true);
            PackAll(build, SecondFeed);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    static void PackAll(string buildFolder, string feed)
    {
        foreach (var project in Projects)
        {
            ChildProcess.Run("dotnet", ["pack", Checkout.PathOf(project), "--artifacts-path", buildFolder, "-o", feed, "-nologo", ChildProcess.FewCores],
                    Checkout.Root, TimeSpan.FromMinutes(4), new Dictionary<string, string?> { ["SOURCE_DATE_EPOCH"] = FixedTimestamp })
                .AssertSucceeded("dotnet pack " + project);
        }
    }

    public string PackagePath(string id, string extension = ".nupkg") => Path.Combine(Feed, $"{id}.{Version}{extension}");

    /// <summary>
    /// A NuGet configuration for a consumer outside the solution: our packages come from the feed only, everything
    /// else from the packages this machine has already restored, all unpacked into a folder of the test's own, so a
    /// stale copy of our packages in the machine's cache can never stand in for the fresh ones.
    /// </summary>
    public string WriteConsumerNuGetConfig(string folder)
    {
        var machineCache = Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } set
            ? set
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        var packages = Path.Combine(folder, ".packages");
        var file = Path.Combine(folder, "nuget.config");
        File.WriteAllText(file, $"""
            <?xml version="1.0" encoding="utf-8"?>
            <configuration>
              <config>
                <add key="globalPackagesFolder" value="{Xml(packages)}" />
              </config>
              <packageSources>
                <clear />
                <add key="packed" value="{Xml(Feed)}" />
                <add key="restored" value="{Xml(machineCache)}" />
              </packageSources>
              <packageSourceMapping>
                <packageSource key="packed">
                  <package pattern="Orvane" />
                  <package pattern="Orvane.*" />
                  <package pattern="Valto.*" />
                </packageSource>
                <packageSource key="restored">
                  <package pattern="*" />
                </packageSource>
              </packageSourceMapping>
            </configuration>
            """);
        return file;
    }

    static string Xml(string text) => System.Security.SecurityElement.Escape(text);

    public void Dispose() => work.Dispose();
}

[CollectionDefinition(Name)]
public sealed class PackedPackagesCollection : ICollectionFixture<PackedPackages>
{
    public const string Name = "packed packages";
}
