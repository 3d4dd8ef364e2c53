namespace Tavrin.Packaging.Tests;

/// <summary>The player's build of the game, published once for every test of the collection with the linux-x64 profile.</summary>
public sealed class PublishedGame : IDisposable
{
    public string Work { get; }
    public string Folder { get; }
    public string Program => Path.Combine(Folder, "Tavrin.Desktop");

    public PublishedGame()
    {
        Work = Directory.CreateTempSubdirectory("tavrin-publish-").FullName;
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
            Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(Work, recursive: true); }
        catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class PublishedGameCollection : ICollectionFixture<PublishedGame>
{
    public const string Name = "published game";
}
