/*
 * Feeds awkward text through the page renderers and the escaping helpers and inspects the
 * resulting HTML strings, with no server involved. One theory puts the same text into many fields
 * of seven pages and looks for fragments that would survive only unescaped. The remaining tests
 * pin exact output for single values, for nested interpolation and for links, where URL encoding
 * and the order of parameters matter.
 */
using Orvane.Server.Avatars;
using Orvane.Server.Web;

namespace Orvane.Server.Tests.Web;

public class HtmlEscapingTests
{
    /// <summary>
    /// The texts aim at different places in a page: element content, double-quoted and
    /// single-quoted attributes, backtick strings, the inside of a textarea, text that already
    /// holds an entity, and control characters.
    /// </summary>
    public static TheoryData<string> HostileTexts => new()
    {
        "<script>alert(1)</script>",
        "\"><img src=x onerror=alert(1)>",
        "' onmouseover='alert(1)",
        "`${alert(1)}`",
        "</textarea><script>x()</script>",
        "a & b &amp; <b>bold</b>",
        "null\u0000byte\u0007bell",
    };

    [Theory]
    [MemberData(nameof(HostileTexts))]
    public void Hostile_nicknames_and_messages_never_reach_a_page_as_markup(string hostile)
    {
        var ctx = new PageContext { Token = "tok", ViewerId = "me", ViewerNickname = hostile, Path = "/x" };
        var pages = new[]
        {
            LeaderboardPage.Render(new LeaderboardView
            {
                LeaderboardId = hostile, Level = hostile, Combo = true, TotalPlayers = 1,
                Rows = [new LeaderboardRow { Rank = 1, PlayerId = hostile, Nickname = hostile, Score = 5 }],
                Clans = [new ClanStanding { Rank = 1, ClanId = hostile, Name = hostile }],
            }, ctx),
            ChannelPage.Render(new ChannelView
            {
                ChannelId = hostile, Error = hostile, Draft = hostile,
                Messages = [new ChannelMessage { AuthorId = hostile, Nickname = hostile, Text = hostile }],
            }, ctx),
            ClanPage.Render(new ClanView { ClanId = hostile, Name = hostile, LeaderboardId = hostile,
                Members = [new ClanPageMember { PlayerId = hostile, Nickname = hostile }], TotalMembers = 1 }, ctx),
            PlayerPage.Render(new PlayerView { PlayerId = hostile, Nickname = hostile, ClanId = hostile, ClanName = hostile,
                Scores = [new PlayerScore { LeaderboardId = hostile }] }, ctx),
            AvatarEditorPage.Render(new AvatarEditorView { PlayerId = hostile, Nickname = hostile, Error = hostile, Style = AvatarStyle.DefaultFor("a") }, ctx),
            SignInPage.Render(new SignInView { Name = hostile, Error = hostile, Csrf = hostile }, ctx with { Token = null, ViewerId = null }),
            MessagePage.Render(ctx, hostile, hostile),
        };
        // The fragments are searched for in whole pages, so a page whose own template contained a
        // script element or a backtick would fail here for harmless input too.
        foreach (var page in pages)
        {
            Assert.DoesNotContain("<script", page, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("<img src=x", page);
            Assert.DoesNotContain("<b>bold", page);
            Assert.DoesNotContain("</textarea><", page);
            Assert.DoesNotContain("' onmouseover", page);
            // The search must be ordinal, because a culture-sensitive one may ignore U+0000 and
            // report a match in text that does not contain it.
            Assert.DoesNotContain("\u0000", page, StringComparison.Ordinal);
            Assert.DoesNotContain("`", page, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<>&\"'`", "&lt;&gt;&amp;&quot;&#39;&#96;")]
    [InlineData("tab\tand\nline", "tab\tand\nline")]
    [InlineData("bell\u0007", "bell")]
    [InlineData("Zoë ☃ 名前", "Zoë ☃ 名前")]
    [InlineData("", "")]
    public void Escape_replaces_markup_characters_and_keeps_readable_text(string text, string expected)
    {
        Assert.Equal(expected, Html.Escape(text));
    }

    [Fact]
    public void Interpolation_escapes_values_but_keeps_nested_markup()
    {
        var inner = Html.Of($"<b>{"<i>"}</b>");
        // The string value is escaped, the number is written as it is, and inner goes in unchanged
        // because it is already HTML content. Escaping it again would turn its &lt; into &amp;lt;.
        var outer = Html.Of($"<p title=\"{"\"x"}\">{inner}{42}</p>");
        Assert.Equal("<p title=\"&quot;x\"><b>&lt;i&gt;</b>42</p>", outer.Markup);
    }

    [Fact]
    public void Links_keep_the_token_and_close_parameters_and_escape_values()
    {
        var ctx = new PageContext { Token = "a.b-c_d", CloseButtonPosition = 1, Path = "/leaderboards/x", PageParameters = [new("combo", "true")] };
        Assert.Equal("/players/p?token=a.b-c_d&closeButtonPosition=1&q=a%26b%3Dc", ctx.Link("/players/p", ("q", "a&b=c")));
        // Self starts from the context's own path and places its page parameters, here combo,
        // between the shared ones and the extra argument.
        Assert.Equal("/leaderboards/x?token=a.b-c_d&closeButtonPosition=1&combo=true&sdk_action=request_contacts",
            ctx.Self(("sdk_action", "request_contacts")));
        // The sign-in link leaves out the token, and with the close button hidden it leaves out
        // the button position too, although the context still holds 1.
        Assert.Equal("/sign_in?hideCloseButton=true", (ctx with { HideCloseButton = true }).SignInLink());

        // The invitation form reloads this page by GET, so it must resend what the page's own links carry.
        var page = PageLayout.Render(ctx with { ViewerId = "me", ReplaceWithClose = true }, "t", HtmlContent.Empty, withFriends: true);
        // The slice runs to the first closing form tag in the page, so the invitation form has to
        // come before other forms in the layout.
        string form = page[page.IndexOf("id=\"invite-form\"")..page.IndexOf("</form>")];
        // The hidden fields are compared as an ordered list, so an extra, missing or moved field
        // fails the test.
        Assert.Equal(["token=a.b-c_d", "closeButtonPosition=1", "replaceWithClose=true", "combo=true"],
            System.Text.RegularExpressions.Regex.Matches(form, "type=\"hidden\" name=\"([^\"]*)\" value=\"([^\"]*)\"")
                .Select(m => m.Groups[1].Value + "=" + m.Groups[2].Value));
    }
}
