/*
 * Compares the version the game reports with the one in src/Directory.Build.props, so that the two
 * cannot drift apart unnoticed.
 */
using System.Xml.Linq;

namespace Tavrin.Desktop.Tests;

public class BuildVersionTests
{
    [Fact]
    public void The_game_reports_the_version_that_src_Directory_Build_props_sets_for_every_package_and_program()
    {
        // Climbs from the test's output folder to the one holding Tavrin.sln, so the depth of the
        // build output does not matter.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tavrin.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var props = XDocument.Load(Path.Combine(dir!.FullName, "src", "Directory.Build.props"));

        // Single throws unless the file has exactly one Version element.
        Assert.Equal(props.Descendants("Version").Single().Value, Program.BuildVersion(typeof(Program).Assembly));
        // Read from the assembly, not written down: another assembly gives its own version.
        Assert.StartsWith("2.9.", Program.BuildVersion(typeof(FactAttribute).Assembly));
    }
}
