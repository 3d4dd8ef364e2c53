namespace Tavrin.Packaging.Tests;

/// <summary>The source tree the tests were built from: the folder that holds Tavrin.sln.</summary>
public static class Checkout
{
    public static string Root { get; } = Find();

    public static string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tavrin.sln"))) return dir.FullName;
        throw new InvalidOperationException("Tavrin.sln was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The one version every package and the game carry, as src/Directory.Build.props sets it.</summary>
    public static string Version
    {
        get
        {
            var props = System.Xml.Linq.XDocument.Load(PathOf("src", "Directory.Build.props"));
            return props.Descendants("Version").Single().Value;
        }
    }
}
