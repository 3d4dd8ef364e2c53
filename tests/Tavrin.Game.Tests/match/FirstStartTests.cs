using Orvane;
using Valto;

namespace Tavrin.Game.Tests.Match;

/// <summary>A first start (no token stored): the sign-up's picture, and a menu that said offline after a failed sign-up.</summary>
public sealed class FirstStartTests : MatchFixture
{
    public FirstStartTests()
    {
        Preferences.DeleteKey("token");
        Preferences.DeleteKey("currentPlayerId");
    }

    static bool IsPlaceholder(Image? image) => image!.Picture?.Name == "avatar-placeholder";

    [Fact]
    public void The_picture_the_sign_up_hands_the_menu_is_shown_or_released()
    {
        Open();
        var handed = new List<Texture>();
        OrvaneClientAPI.Controller.avatarDidChange += avatar => { if (avatar != null) handed.Add(avatar); };
        StepUntil(() => handed.Count > 0 && Standing == "Unranked" && !IsPlaceholder(Screen.avatarImage), "the new player's menu");
        Engine.StepSeconds(0.5f);

        var first = Assert.Single(handed);
        Assert.True(ReferenceEquals(first, Screen.avatarImage!.Picture) || first.IsDisposed,
            "the sign-up's picture is neither on the card nor released");
    }

    [Fact]
    public void A_menu_that_said_offline_after_a_failed_sign_up_asks_for_the_standing_once_a_token_comes()
    {
        // The sign-up (and the pictures) find nobody there; the calls' own address answers.
        var host = OrvaneSettings.DefaultAPIHost;
        OrvaneSettings.DefaultAPIHost = "http://127.0.0.1:1";
        Open();
        StepUntil(() => Standing == "Offline", "the failed sign-up's offline menu");
        Engine.StepSeconds(1.5f);
        Assert.Equal("Offline", Standing);

        // As the web app's sign-in page hands a token over.
        OrvaneSettings.DefaultAPIHost = host;
        OrvaneClientAPI.Controller.SaveToken("token=" + Server.Tokens.Issue(MyId, anonymous: true));
        StepUntil(() => Standing == "Unranked" && Screen.nicknameText!.Text == "Tess", "the standing after the token");
        Assert.Equal(BackendState.Ready, BackendReadiness.State);
    }
}
