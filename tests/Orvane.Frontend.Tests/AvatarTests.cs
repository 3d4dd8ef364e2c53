/*
 * Exercises avatar requests from the controller through the recording proxy to the server, and the
 * cache that holds the current player's picture. Most tests sign a player in with
 * SignedInController, ask for a picture with Fetch and step frames until the callback has filled
 * the returned list. The proxy's record then shows whether a request was made, while a list that
 * is filled before any step shows an answer from the cache.
 */
using Valto;

namespace Orvane.Frontend.Tests;

/// <summary>Avatar downloads and the current player's cached avatar, against our real server.</summary>
[Collection(FrontendCollection.Name)]
public sealed class AvatarTests(ServerFixture server) : FrontendTestContext(server)
{
    /// <summary>
    /// The token and player id must be stored before the Controller property is read, so that the
    /// controller starts as this player instead of signing up a new one. Each call registers a
    /// separate player on the server.
    /// </summary>
    private async Task<OrvaneController> SignedInController()
    {
        string token = await server.SignUpAsync();
        Preferences.SetString("token", token);
        Preferences.SetString("currentPlayerId", ServerFixture.PlayerIdOf(token));
        return OrvaneClientAPI.Controller;
    }

    /// <summary>
    /// Returns the list at once, and the callback adds to it later, while frames are stepped. A
    /// cached picture is already in it on return. A null entry means the request was answered
    /// without a picture, so Count tells whether an answer came.
    /// </summary>
    private List<Texture?> Fetch(OrvaneController controller, string playerId, bool forceDownload)
    {
        var got = new List<Texture?>();
        controller.GetPlayerAvatarTexture(got.Add, playerId, forceDownload);
        return got;
    }

    [Fact]
    public async Task An_empty_id_downloads_the_current_players_avatar()
    {
        var controller = await SignedInController();
        var got = Fetch(controller, "", forceDownload: false);
        StepUntil(() => got.Count > 0);

        var request = Assert.Single(proxy.To("/avatar.png"));
        Assert.Equal("/api/v1/users/" + controller.GetPlayerID() + "/avatar.png", request.Path);
        Assert.Equal("GET", request.Method);
        var picture = Assert.Single(got);
        Assert.NotNull(picture);
        Assert.True(picture!.Width > 0 && picture.Height > 0);
    }

    [Fact]
    public void The_current_player_asked_for_before_the_first_sign_up_is_the_new_player()
    {
        var release = false;
        // Holds the sign-up back until release is set; the lambda reads the variable anew on each
        // check, so changing it later lets the request go.
        proxy.Hold = r => r.Path.EndsWith("/signup/anonymous") && !release;
        var controller = OrvaneClientAPI.Controller;
        var got = Fetch(controller, "", forceDownload: false);
        StepFor(0.3);
        // The player has no id yet, so the avatar request has to wait. Sent now, its path would
        // have an empty id, which the last assertion also rules out.
        Assert.Empty(proxy.To("/avatar.png"));

        release = true;
        StepUntil(() => got.Count > 0);
        Assert.NotNull(Assert.Single(got));
        // Checks for a match instead of a single request, because the refresh after a sign-up
        // downloads the avatar as well.
        Assert.Contains(proxy.To("/avatar.png"), r => r.Path == "/api/v1/users/" + controller.GetPlayerID() + "/avatar.png");
        Assert.Empty(proxy.To("/users//avatar.png"));
    }

    [Fact]
    public async Task A_player_without_an_avatar_gives_none_once()
    {
        var controller = await SignedInController();
        var got = Fetch(controller, "no-such-player", forceDownload: false);
        StepUntil(() => got.Count > 0);
        // Steps on after the first answer, so that a second callback or a repeated request would
        // be seen.
        StepFor(0.3);

        Assert.Null(Assert.Single(got));
        Assert.Single(proxy.To("/users/no-such-player/avatar.png"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public async Task Without_a_token_nothing_is_requested_until_one_arrives()
    {
        // A refused sign-up leaves the player without a token.
        OrvaneSettings.staticSettings.PublishableKey = "a-key-the-server-does-not-know";
        var controller = OrvaneClientAPI.Controller;
        // This player is signed up directly at the server, so only an id is gained and the
        // controller still has no token.
        string someone = ServerFixture.PlayerIdOf(await server.SignUpAsync());
        var got = Fetch(controller, someone, forceDownload: true);
        var byUrl = new List<Texture?>();
        controller.GetURLAsTexture(byUrl.Add, proxy.ApiBase + "/users/" + someone + "/avatar.png");
        StepFor(0.6);
        Assert.Empty(proxy.To("/avatar.png"));
        Assert.Empty(got);
        Assert.Empty(byUrl);

        // The new token belongs to a third player, so requests for someone's avatar can only come
        // from the two waiting calls. Each call sends its own, which makes two.
        controller.SaveToken("token=" + await server.SignUpAsync());
        StepUntil(() => got.Count > 0 && byUrl.Count > 0);
        Assert.NotNull(Assert.Single(got));
        Assert.NotNull(Assert.Single(byUrl));
        Assert.Equal(2, proxy.To("/users/" + someone + "/avatar.png").Count);
    }

    [Fact]
    public async Task The_current_players_avatar_is_cached_and_every_receiver_gets_its_own_copy()
    {
        var controller = await SignedInController();
        var first = Fetch(controller, "", forceDownload: false);
        StepUntil(() => first.Count > 0);

        var second = Fetch(controller, "", forceDownload: false);
        // Giving the current player's id explicitly must reach the same cached picture as the
        // empty id.
        var third = Fetch(controller, controller.GetPlayerID(), forceDownload: false);
        // Handed out at once, without a request.
        Assert.Single(second);
        Assert.Single(third);
        Assert.Single(proxy.To("/avatar.png"));
        Assert.NotSame(first[0], second[0]);
        Assert.NotSame(second[0], third[0]);
        // Equal pixels in different objects: the receivers share the content but not the instance,
        // which lets each one dispose its own.
        Assert.Equal(first[0]!.Pixels, second[0]!.Pixels);
        // A receiver may dispose its picture; the others and the cache are untouched.
        second[0]!.Dispose();
        var fourth = Fetch(controller, "", forceDownload: false);
        Assert.False(Assert.Single(fourth)!.IsDisposed);

        // A forced download asks again; another player's avatar never comes from the cache.
        var forced = Fetch(controller, "", forceDownload: true);
        string other = ServerFixture.PlayerIdOf(await server.SignUpAsync());
        var opponent = Fetch(controller, other, forceDownload: false);
        StepUntil(() => forced.Count > 0 && opponent.Count > 0);
        // Counts the first download and the forced one; the cached answers in between added none.
        Assert.Equal(2, proxy.To("/users/" + controller.GetPlayerID() + "/avatar.png").Count);
        Assert.Single(proxy.To("/users/" + other + "/avatar.png"));
    }

    /// <summary>
    /// Each row pairs a label with an action that runs on the controller later, inside the test,
    /// once the cache has been filled. The last row's token names a user id other than the
    /// signed-in player's.
    /// </summary>
    public static IEnumerable<object[]> CacheDrops =>
    [
        ["a drop", (Action<OrvaneController>)(c => c.DropCachedAvatar())],
        ["an avatar edited in the web app", (Action<OrvaneController>)(c => c.HandleSdkAction("sdk_action=avatar_edited"))],
        ["a reset", (Action<OrvaneController>)(c => c.ResetToken())],
        ["a token of another player", (Action<OrvaneController>)(c => c.SaveToken("token=" + MakeToken("{\"user_id\":\"someone-else\",\"anonymous\":true}")))],
    ];

    [Theory]
    [MemberData(nameof(CacheDrops))]
    public async Task The_cache_is_dropped_by(string what, Action<OrvaneController> drop)
    {
        // The label only tells the rows apart in the test results; the discard marks it as
        // deliberately unused.
        _ = what;
        var controller = await SignedInController();
        var first = Fetch(controller, "", forceDownload: false);
        StepUntil(() => first.Count > 0);

        drop(controller);
        var again = new List<Texture?>();
        controller.GetPlayerAvatarTexture(again.Add, "", false);

        // Not handed out from the cache: it waits for a download.
        Assert.Empty(again);
        StepUntil(() => again.Count > 0);
    }

    [Fact]
    public async Task A_token_of_the_same_player_keeps_the_cache()
    {
        var controller = await SignedInController();
        var first = Fetch(controller, "", forceDownload: false);
        StepUntil(() => first.Count > 0);

        // Saves the stored token again. The player stays the same, so the picture still fits and
        // no second download may follow.
        controller.SaveToken("token=" + Stored("token"));
        Assert.Single(Fetch(controller, "", forceDownload: false));
        Assert.Single(proxy.To("/avatar.png"));
    }
}
