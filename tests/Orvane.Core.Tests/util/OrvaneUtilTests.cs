/*
 * Pins down the edge cases of OrvaneUtil's helpers for splitting lists, parsing enum names,
 * reading text files, looking up local settings and formatting. Most tests call one static helper
 * and compare its result; the enum tests also capture the log, and the file tests work in
 * temporary directories that they delete afterwards.
 */
using System.Text;
using Orvane;
using Valto;

namespace Orvane.Core.Tests.Util;

public class OrvaneUtilTests
{
    /// <summary>
    /// An item counts only once its separator follows, so "a,b" yields just "a" and text without a
    /// separator yields nothing. Empty items between separators are kept. Matches don't overlap:
    /// "aaaa" split by "aa" closes two empty items.
    /// </summary>
    [Theory]
    [InlineData("a,b,", ",", new[] { "a", "b" })]
    [InlineData("a,b", ",", new[] { "a" })]
    [InlineData("a,,b,", ",", new[] { "a", "", "b" })]
    [InlineData("", ",", new string[0])]
    [InlineData("no separator", ",", new string[0])]
    // One cached score entry: score, leaderboard id and entry id, each closed by its separator, the last by a comma.
    [InlineData("2048|Tavrin.bestScores|e-1|,", ",", new[] { "2048|Tavrin.bestScores|e-1|" })]
    [InlineData("x::y::z", "::", new[] { "x", "y" })]
    [InlineData("aaaa", "aa", new[] { "", "" })]
    public void StringToList_keeps_only_closed_items(string message, string separator, string[] expected)
    {
        Assert.Equal(expected, OrvaneUtil.StringToList(message, separator));
    }

    [Fact]
    public void StringToList_refuses_an_empty_separator()
    {
        // An empty separator would match at every position without moving forward, so it has to be
        // refused with an exception.
        Assert.Throws<ArgumentException>(() => OrvaneUtil.StringToList("a,b,", ""));
    }

    [Fact]
    public void TryEnumParse_takes_exact_names_and_logs_other_failures()
    {
        using var log = Log.Capture();
        Assert.Equal(WebRequestType.HttpWebRequest, OrvaneUtil.TryEnumParse("HttpWebRequest", WebRequestType.EngineWebRequest));
        // The match is case-sensitive, so a name in lower case falls back to the default passed
        // in, as null does.
        Assert.Equal(WebRequestType.EngineWebRequest, OrvaneUtil.TryEnumParse("httpwebrequest", WebRequestType.EngineWebRequest));
        Assert.Equal(WebRequestType.EngineWebRequest, OrvaneUtil.TryEnumParse(null, WebRequestType.EngineWebRequest));
        Assert.Contains(log.Lines, l => l.Message.StartsWith("Enum cast failed with unknown error: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The framework's own Enum.TryParse accepts numbers, comma-separated names and surrounding
    /// spaces. These rows demand a stricter match, in which such text gives the default and a log
    /// line.
    /// </summary>
    [Theory]
    [InlineData("5")]                                 // no member has the value 5
    [InlineData("1")]                                 // a member's value is not its name
    [InlineData("HttpWebRequest, EngineWebRequest")]  // a list of names is not a name
    [InlineData(" HttpWebRequest")]
    public void TryEnumParse_gives_the_default_for_text_that_is_not_a_member_name(string text)
    {
        using var log = Log.Capture();
        Assert.Equal(WebRequestType.EngineWebRequest, OrvaneUtil.TryEnumParse(text, WebRequestType.EngineWebRequest));
        Assert.Contains(log.Lines, l => l.Message.StartsWith("Enum cast failed with unknown error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void ReadAllFileText_reads_utf8_and_gives_empty_for_a_missing_file()
    {
        string dir = Directory.CreateTempSubdirectory("orvane-util").FullName;
        try
        {
            string path = Path.Combine(dir, "f.txt");
            Assert.Equal("", OrvaneUtil.ReadAllFileText(path));
            // Mixes two- and three-byte characters into a long text: 5006 characters take 5009
            // bytes, so mistaking the byte count for the character count, or reading only a first
            // small block, would show.
            string text = "Zoë ✓ " + new string('x', 5000);
            File.WriteAllText(path, text, new UTF8Encoding(false));
            Assert.Equal(text, OrvaneUtil.ReadAllFileText(path));
            // Overwrites the long file with a short one, so text left over from the earlier read
            // would show up in the result.
            File.WriteAllText(path, "short", new UTF8Encoding(false));
            Assert.Equal("short", OrvaneUtil.ReadAllFileText(path));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Local_settings_file_is_looked_for_in_order_and_read_as_text()
    {
        string first = Directory.CreateTempSubdirectory("orvane-local-a").FullName;
        string second = Directory.CreateTempSubdirectory("orvane-local-b").FullName;
        try
        {
            // With no settings file in either directory the result is "", whereas a file that
            // lacks the property, or holds null for it, gives null. Callers can tell the two cases
            // apart.
            Assert.Equal("", OrvaneUtil.GetLocalSettingsFileProperty("LocalAPIServer", first, second));

            File.WriteAllText(Path.Combine(second, OrvaneUtil._localSettingsFileName), """{"LocalAPIServer":"http://127.0.0.1:5080/api/v1","Port":5080,"Off":null}""");
            Assert.Equal("http://127.0.0.1:5080/api/v1", OrvaneUtil.GetLocalSettingsFileProperty("LocalAPIServer", first, second));
            // A JSON number comes back as its text, 5080 as "5080".
            Assert.Equal("5080", OrvaneUtil.GetLocalSettingsFileProperty("Port", first, second));
            Assert.Null(OrvaneUtil.GetLocalSettingsFileProperty("Off", first, second));
            Assert.Null(OrvaneUtil.GetLocalSettingsFileProperty("Missing", first, second));

            // The current-directory file wins over the temporary one; an empty one reads as "".
            File.WriteAllText(Path.Combine(first, OrvaneUtil._localSettingsFileName), "");
            Assert.Equal("", OrvaneUtil.GetLocalSettingsFileProperty("LocalAPIServer", first, second));
        }
        finally
        {
            Directory.Delete(first, true);
            Directory.Delete(second, true);
        }
    }

    [Fact]
    public void Format_leaves_text_without_arguments_alone()
    {
        // Passing this text to string.Format with no arguments would throw, because {0} has
        // nothing to refer to.
        Assert.Equal("{0} stays", OrvaneUtil.Format("{0} stays"));
        Assert.Equal("7 moves", OrvaneUtil.Format("{0} moves", 7));
    }
}
