/*
 * Checks through a headless engine that OrvaneClientAPI keeps one controller and one retry host
 * alive, and that Init creates new ones after either has been destroyed.
 */
using Valto;

namespace Orvane.Api.Tests.Operations;

[Collection(ProcessWideCollection.Name)]
public class ControllerCreationTests : ApiTestContext
{
    [Fact]
    public void The_controller_is_made_once_kept_across_scenes_and_holds_the_stored_identity()
    {
        // Both values are stored before the first read of Controller, since that read creates the
        // controller whose player id is checked below.
        Preferences.SetString("token", AnonymousToken);
        Preferences.SetString("currentPlayerId", "p-1");

        var first = OrvaneClientAPI.Controller;

        Assert.Same(first, OrvaneClientAPI.Controller);
        Assert.Same(first, engine.Find<OrvaneController>());
        Assert.True(first.Object.IsKeptAcrossScenes);
        Assert.Equal("p-1", first.GetPlayerID());
    }

    [Fact]
    public void A_destroyed_controller_or_retry_host_is_replaced_on_the_next_need()
    {
        OrvaneClientAPI.Init();
        var controller = OrvaneClientAPI.Controller;
        var host = engine.FindObject("StaticMB");
        Assert.NotNull(host);
        // A retry waiting on it must outlive a scene change.
        Assert.True(host!.IsKeptAcrossScenes);

        controller.Object.DestroyNow();
        host.DestroyNow();
        // Init must notice both losses in one call; the checks below compare references, so
        // reusing a destroyed object would fail.
        OrvaneClientAPI.Init();

        Assert.NotSame(controller, OrvaneClientAPI.Controller);
        Assert.False(OrvaneClientAPI.Controller.IsDestroyed);
        var newHost = engine.FindObject("StaticMB");
        Assert.NotNull(newHost);
        Assert.NotSame(host, newHost);
    }
}
