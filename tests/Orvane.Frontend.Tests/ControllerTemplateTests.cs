/*
 * Checks the parts of the controller's default blocker panel and that its close button hides it. A
 * token is stored first so the controller starts with an identity, and no frames need stepping.
 */
using Valto;

namespace Orvane.Frontend.Tests;

/// <summary>The default template: the controller with its blocker panel, hidden, whose close button hides the page.</summary>
[Collection(FrontendCollection.Name)]
public sealed class ControllerTemplateTests(ServerFixture server) : FrontendTestContext(server)
{
    [Fact]
    public void The_controller_holds_a_hidden_blocker_whose_close_button_hides_it()
    {
        Preferences.SetString("token", MakeToken("{\"user_id\":\"p-1\",\"anonymous\":true}"));
        var controller = OrvaneClientAPI.Controller;
        var panel = controller.blockerPanel;

        Assert.NotNull(panel);
        Assert.Same(controller.Object, panel!.Object.Parent);
        Assert.False(panel.Object.IsVisible);
        Assert.NotNull(panel.Canvas);
        Assert.Equal(new System.Numerics.Vector2(100, 100), panel.BackgroundImage!.Rect.Size);
        Assert.NotNull(panel.CloseButton!.Object.Get<Image>()!.Picture);

        // The panel starts hidden, so it has to be shown first; otherwise the check after the
        // click would pass without the button doing anything.
        panel.SetActive(true);
        panel.CloseButton.Click();
        Assert.False(panel.Object.IsVisible);
    }
}
