/*
 * Opens the packages that the shared PackedPackages fixture has built and checks what lies inside
 * them: metadata, assemblies, XML docs, symbols and the tool's settings. The tests only read the
 * fixture's two feeds, so they can run in any order. The tests of package contents turn an id into
 * a path with PackagePath, open it as a Package and compare it with the checkout, the packed
 * version or the packed commit. Public types are read from the assembly's metadata through
 * VisibleName, without loading the assembly. The reproducibility test opens no package and
 * compares the two feeds as plain files.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Xml.Linq;

namespace Tavrin.Packaging.Tests;

/// <summary>
/// The collection name is what lets xUnit pass the fixture to the constructor; it also keeps the
/// classes of this collection from running in parallel with each other.
/// </summary>
[Collection(PackedPackagesCollection.Name)]
public class PackageContentsTests(PackedPackages packed)
{
    /// <summary>
    /// The id doubles as the file name of the assembly and of its docs, so a row only fits a
    /// project whose package and assembly share a name. The ids are repeated in the InlineData of
    /// the docs and symbols tests, which a new library needs as well.
    /// </summary>
    public static TheoryData<string, string, string[]> Libraries => new()
    {
        // package id, the README it shows, the packages it depends on
        { "Valto.Platform", "src/platform/README.md", ["StbImageSharp", "StbImageWriteSharp"] },
        { "Orvane", "src/sdk/README.md", ["Valto.Platform"] },
    };

    [Theory]
    [MemberData(nameof(Libraries))]
    public void A_library_package_holds_its_assembly_docs_readme_licence_and_exactly_its_dependencies(string id, string readme, string[] dependencies)
    {
        using var package = new Package(packed.PackagePath(id));

        Assert.Equal(id, package.Metadata("id"));
        Assert.Equal(packed.Version, package.Metadata("version"));
        Assert.False(string.IsNullOrWhiteSpace(package.Metadata("description")), "no description");
        var license = package.MetadataElement("license");
        // The null-conditional reads turn a missing element into (null, null), so the test fails
        // with a comparison instead of a null reference.
        Assert.Equal(("expression", "MIT"), ((string?)license?.Attribute("type"), license?.Value));
        Assert.Equal("README.md", package.Metadata("readme"));
        Assert.Equal(File.ReadAllText(Checkout.PathOf(readme)), package.ReadText("README.md"));

        Assert.Contains($"lib/net10.0/{id}.dll", package.Entries);
        var docs = package.ReadXml($"lib/net10.0/{id}.xml");
        Assert.Equal(id, docs.Root?.Element("assembly")?.Element("name")?.Value);
        Assert.NotEmpty(docs.Descendants("member"));
        // Only the assembly and its docs: in particular no settings asset, which would clash with the game's own.
        Assert.All(package.Entries.Where(e => e.StartsWith("lib/") || e.StartsWith("content")),
            e => Assert.Matches($@"^lib/net10\.0/{id.Replace(".", @"\.")}\.(dll|xml)$", e));

        AssertNamesTheRepositoryAndHasTheIcon(package);

        // Both sides are sorted because only the set matters; a dependency too many fails just as
        // a missing one does.
        Assert.Equal(dependencies.Order(), package.Dependencies.Keys.Order());
        // Only the repository's own packages must carry the packed version. For Orvane that checks
        // Valto.Platform; for Valto.Platform the loop has nothing to do, since both its
        // dependencies are from elsewhere.
        foreach (var own in dependencies.Where(d => d.StartsWith("Valto") || d.StartsWith("Orvane")))
            Assert.Equal(packed.Version, package.Dependencies[own]);
    }

    [Theory]
    [InlineData("Valto.Platform")]
    [InlineData("Orvane")]
    public void The_packed_docs_describe_every_public_type_of_the_library(string id)
    {
        using var package = new Package(packed.PackagePath(id));
        // A member whose summary is missing or blank is left out here, so its type later counts as
        // undescribed.
        var described = package.ReadXml($"lib/net10.0/{id}.xml").Descendants("member")
            .Where(m => m.Element("summary") is { } summary && summary.Value.Trim().Length > 0)
            .Select(m => (string)m.Attribute("name")!)
            .ToHashSet();
        // Reading the DLL as data means its dependencies need not be resolvable. The metadata
        // reader is only valid while this PEReader is open.
        using var assembly = new PEReader(new MemoryStream(package.Read($"lib/net10.0/{id}.dll")));
        var metadata = assembly.GetMetadataReader();

        // VisibleName gives null for a type users cannot see, and OfType drops those nulls.
        var publicTypes = metadata.TypeDefinitions.Select(t => VisibleName(metadata, t)).OfType<string>().ToList();

        // Guards the check below: an empty or wrongly read type list would leave nothing
        // undescribed and pass. One known type per library must be found first.
        Assert.Contains(publicTypes, t => t.EndsWith(id == "Orvane" ? ".OrvaneClientAPI" : ".Engine", StringComparison.Ordinal));
        // XML docs mark types with "T:" and join nested names with dots, as VisibleName does, so
        // Inner in Outer is looked up as "T:Namespace.Outer.Inner".
        var undescribed = publicTypes.Where(t => !described.Contains("T:" + t)).ToList();
        Assert.Empty(undescribed);
    }

    // The project's page, the repository at the packed commit, and the icon (a PNG) inside the package.
    void AssertNamesTheRepositoryAndHasTheIcon(Package package)
    {
        Assert.Equal(Repository, package.Metadata("projectUrl"));
        var repository = package.MetadataElement("repository");
        Assert.Equal(("git", Repository + ".git", HeadCommit), ((string?)repository?.Attribute("type"), (string?)repository?.Attribute("url"), (string?)repository?.Attribute("commit")));
        Assert.Equal("PackageIcon.png", package.Metadata("icon"));
        // Compares the start of the PNG signature only; the image itself is not decoded.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, package.Read("PackageIcon.png")[..4]);
    }

    const string Repository = "https://github.com/tavrin-game/tavrin";

    string HeadCommit => packed.Commit;

    // A type's full name as users of the assembly see it ("Namespace.Outer.Inner"), or null when it is not public.
    static string? VisibleName(MetadataReader metadata, TypeDefinitionHandle handle)
    {
        var type = metadata.GetTypeDefinition(handle);
        // Visibility is a number in the masked bits, not a set of flags: Public is 1, NestedPublic
        // 2 and NestedPrivate 3. Testing single bits would take a private nested type for a public
        // one, so the masked value is compared whole.
        var visibility = type.Attributes & TypeAttributes.VisibilityMask;
        var name = metadata.GetString(type.Name);
        var outer = type.GetDeclaringType();
        if (outer.IsNil)
        {
            if (visibility != TypeAttributes.Public) return null;
            // Only the outermost type carries the namespace in metadata, so nested names get
            // theirs through the recursion below.
            var ns = metadata.GetString(type.Namespace);
            return ns.Length > 0 ? ns + "." + name : name;
        }
        if (visibility != TypeAttributes.NestedPublic) return null;
        // A public type inside an internal one is still out of reach: the null from any outer
        // level passes down to the result.
        return VisibleName(metadata, outer) is { } outerName ? outerName + "." + name : null;
    }

    [Theory]
    [InlineData("Valto.Platform")]
    [InlineData("Orvane")]
    public void The_symbols_package_holds_a_portable_pdb_whose_source_paths_name_no_build_machine_folder(string id)
    {
        using var symbols = new Package(packed.PackagePath(id, ".snupkg"));
        using var pdb = MetadataReaderProvider.FromPortablePdbStream(new MemoryStream(symbols.Read($"lib/net10.0/{id}.pdb")));
        var reader = pdb.GetMetadataReader();
        var documents = reader.Documents.Select(d => reader.GetString(reader.GetDocument(d).Name)).ToList();

        Assert.NotEmpty(documents);
        // The two checks belong together: no path may contain the checkout's folder, and the
        // sources must appear under the mapped root "/_/" instead.
        Assert.DoesNotContain(documents, d => d.Contains(Checkout.Root, StringComparison.Ordinal));
        Assert.Contains(documents, d => d.StartsWith("/_/src/", StringComparison.Ordinal));

        // Source Link: a debugger fetches each mapped source from the repository at the packed commit.
        var sourceLinkKind = new Guid("CC110556-A091-4D38-9FEC-25AB9A351A6A");
        // The Source Link record hangs on the module as a whole and holds UTF-8 JSON. Single fails
        // the test when there is none or more than one.
        var sourceLink = reader.GetCustomDebugInformation(EntityHandle.ModuleDefinition)
            .Select(reader.GetCustomDebugInformation)
            .Where(info => reader.GetGuid(info.Kind) == sourceLinkKind)
            .Select(info => System.Text.Encoding.UTF8.GetString(reader.GetBlobBytes(info.Value)))
            .Single();
        var map = System.Text.Json.JsonDocument.Parse(sourceLink).RootElement.GetProperty("documents");
        // The star carries the rest of the path over, so "/_/src/sdk/A.cs" maps to "src/sdk/A.cs"
        // under the packed commit.
        Assert.Equal("https://raw.githubusercontent.com/tavrin-game/tavrin/" + HeadCommit + "/*", map.GetProperty("/_/*").GetString());
    }

    [Fact]
    public void The_server_package_is_the_dotnet_tool_orvane_server_with_everything_it_runs_on_inside()
    {
        using var package = new Package(packed.PackagePath("Orvane.Server"));

        Assert.Equal(packed.Version, package.Metadata("version"));
        Assert.Equal("DotnetTool", (string?)package.MetadataElement("packageType")?.Attribute("name"));
        var settings = package.ReadXml("tools/net10.0/any/DotnetToolSettings.xml");
        var command = settings.Descendants("Command").Single();
        Assert.Equal(("orvane-server", "Orvane.Server.dll"), ((string?)command.Attribute("Name"), (string?)command.Attribute("EntryPoint")));
        // A tool is installed without restoring anything: its libraries, SQLite's native one included, travel in it.
        Assert.Empty(package.Dependencies);
        Assert.Contains("tools/net10.0/any/Npgsql.dll", package.Entries);
        // SQLite's native builds for the platforms the .NET host runs on, and none for those it does not.
        foreach (var native in new[] { "linux-x64/native/libe_sqlite3.so", "linux-arm64/native/libe_sqlite3.so", "linux-musl-x64/native/libe_sqlite3.so",
                     "osx-arm64/native/libe_sqlite3.dylib", "osx-x64/native/libe_sqlite3.dylib", "win-x64/native/e_sqlite3.dll", "win-arm64/native/e_sqlite3.dll" })
            Assert.Contains("tools/net10.0/any/runtimes/" + native, package.Entries);
        // Splitting "tools/net10.0/any/runtimes/linux-x64/native/..." at the slashes puts the
        // platform name at index 4.
        var platforms = package.Entries.Where(e => e.StartsWith("tools/net10.0/any/runtimes/", StringComparison.Ordinal))
            .Select(e => e.Split('/')[4]).ToHashSet();
        Assert.Empty(platforms.Intersect(["browser-wasm", "maccatalyst-arm64", "maccatalyst-x64", "win-arm", "linux-armel", "linux-mips64", "linux-x86"]));
        AssertNamesTheRepositoryAndHasTheIcon(package);
        Assert.Equal("README.md", package.Metadata("readme"));
        Assert.Contains("orvane-server", package.ReadText("README.md"));
    }

    [Fact]
    public void Packing_the_same_sources_again_from_a_clean_build_gives_the_same_bytes()
    {
        var first = Directory.GetFiles(packed.Feed).Select(Path.GetFileName).Order().ToList();
        // Equal name lists come first, so that each file read below from the second feed exists.
        Assert.Equal(first, Directory.GetFiles(packed.SecondFeed).Select(Path.GetFileName).Order().ToList());
        // Keeps the names rather than the bytes, so a failure shows which packages differ.
        var different = first.Where(name =>
            !File.ReadAllBytes(Path.Combine(packed.Feed, name!)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(packed.SecondFeed, name!))));
        Assert.Empty(different);
    }
}
