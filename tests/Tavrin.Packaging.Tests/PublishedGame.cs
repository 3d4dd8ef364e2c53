/*
 * Runs `dotnet publish` in the constructor and keeps the result in one scratch folder: build
 * output under `build`, the finished game in Folder. The tests of the collection share that single
 * copy, so they must leave it unchanged and write elsewhere. Disposing the fixture deletes both.
 */
namespace Tavrin.Packaging.Tests;

/// <summary>The player's build of the game, published once for every test of the collection with the linux-x64 profile.</summary>
public sealed class PublishedGame : IDisposable
{
    readonly ScratchFolder work = new("tavrin-publish-");

    public string Work => work.Path;
    public string Folder { get; }
    public string Program => Path.Combine(Folder, "Tavrin.Desktop");

    public PublishedGame()
    {
        Folder = Path.Combine(Work, "Tavrin");
        try
        {
            ChildProcess.Run("dotnet", ["publish", Checkout.PathOf("src", "desktop", "Tavrin.Desktop.csproj"), "-p:PublishProfile=linux-x64",
                        "--artifacts-path", Path.Combine(Work, "build"), "-o", Folder, "-nologo", ChildProcess.FewCores],
                    Checkout.Root, TimeSpan.FromMinutes(6))
                .AssertSucceeded("dotnet publish of the game");
        }
        catch
        {
            // No instance reaches the test runner when a constructor throws, so nobody else would
            // dispose the scratch folder.
            Dispose();
            throw;
        }
    }

    public void Dispose() => work.Dispose();
}

[CollectionDefinition(Name)]
public sealed class PublishedGameCollection : ICollectionFixture<PublishedGame>
{
    public const string Name = "published game";
}
