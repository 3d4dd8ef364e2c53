/*
 * Checks what a client call does while nobody is signed in, with GetState as the sample call. Such
 * a call waits one second of game time and tries again with its count raised by one; an attempt
 * whose count has reached 1 reports an error instead of waiting. Each test starts the call through
 * CallGetState, moves the engine clock by hand, then reads transport.Calls for what was sent and
 * errors for what failed.
 */
using Orvane.Models;
using Valto;

namespace Orvane.Api.Tests.Operations;

[Collection(ProcessWideCollection.Name)]
public class RetryRuleTests : ApiTestContext
{
    private const string NotInitialized = "Orvane wasn't initialized properly. Check that you've added your publishable key.";

    private readonly List<OrvaneError> errors = new();

    private void CallGetState(int retries = 0) =>
        OrvaneClientAPI.GetState(new GetStateRequest(), _ => { }, errors.Add, retries: retries);

    [Fact]
    public void Signed_in_at_once_the_call_goes_out_without_creating_the_helpers()
    {
        SignIn();
        CallGetState();
        Assert.Single(transport.Calls);
        Assert.Null(engine.FindObject("StaticMB"));
        Assert.Null(engine.Find<OrvaneController>());
    }

    [Fact]
    public void Signed_in_within_the_second_the_retry_goes_out_once()
    {
        CallGetState();
        Assert.Empty(transport.Calls);
        Assert.NotNull(engine.FindObject("StaticMB"));
        Assert.NotNull(engine.Find<OrvaneController>());

        engine.StepSeconds(0.5f);
        SignIn();
        Assert.Empty(transport.Calls);
        // 0.5 s and 0.6 s make 1.1 s since the call, just past the one-second wait; signing in
        // alone sends nothing.
        engine.StepSeconds(0.6f);

        Assert.Single(transport.Calls);
        Assert.Empty(errors);
        engine.StepSeconds(3);
        Assert.Single(transport.Calls);
    }

    [Fact]
    public void A_waiting_retry_survives_a_scene_change()
    {
        Scenes.Register("orvane-retry-next-scene", () => new SceneObject("next"));
        CallGetState();
        engine.StepSeconds(0.3f);
        // The scene changes 0.3 s into the wait, so StaticMB has to outlive the old scene for the
        // retry to fire.
        engine.LoadScene("orvane-retry-next-scene");
        SignIn();
        engine.StepSeconds(1);

        Assert.NotNull(engine.FindObject("StaticMB"));
        Assert.Single(transport.Calls);
        Assert.Empty(errors);
    }

    [Fact]
    public void Never_signed_in_ends_after_one_retry_with_the_not_initialised_error()
    {
        CallGetState();
        engine.StepSeconds(0.9f);
        Assert.Empty(errors);
        engine.StepSeconds(0.2f);

        var error = Assert.Single(errors);
        Assert.Equal(NotInitialized, error.ErrorMessage);
        engine.StepSeconds(5);
        Assert.Single(errors);
        Assert.Empty(transport.Calls);
    }

    [Fact]
    public void A_count_of_1_fails_at_once()
    {
        // The count starts at its limit, so the error comes without any step of the clock and no
        // helper object is created.
        CallGetState(retries: 1);
        Assert.Single(errors);
        Assert.Null(engine.FindObject("StaticMB"));
    }

    [Fact]
    public void A_count_of_minus_2_retries_each_second_until_it_reaches_1()
    {
        // Attempts at 0 s (-2), 1 s (-1), 2 s (0) and 3 s (1); the last one gives up.
        CallGetState(retries: -2);
        engine.StepSeconds(2.9f);
        Assert.Empty(errors);
        engine.StepSeconds(0.2f);
        Assert.Single(errors);
        Assert.Empty(transport.Calls);
    }

    [Fact]
    public void Game_time_stands_still_while_paused_so_the_retry_waits()
    {
        CallGetState();
        engine.SetPaused(true);
        engine.StepSeconds(3);
        Assert.Empty(errors);
        engine.SetPaused(false);
        // The three paused seconds count for nothing, so the wait still needs its full second from
        // here.
        engine.StepSeconds(1.1f);
        Assert.Single(errors);
    }
}
