using Orvane;
using Orvane.Server.Avatars;
using Valto;

namespace Tavrin.Game.Tests.Match;

/// <summary>An avatar saved in the web app's editor reaches the menu's card at once.</summary>
public sealed class AvatarEditTests : MatchFixture
{
    [Fact]
    public void After_the_editor_saves_the_card_shows_the_new_picture()
    {
        Open();
        StepUntil(() => Screen.avatarImage!.Picture is { Name: not "avatar-placeholder" }, "the player's picture");
        var before = Screen.avatarImage!.Picture!;
        var beforePixels = before.Pixels.ToArray();

        // What the editor's save does on the server, then the profile page's "avatar_edited" reaching the game.
        var old = AvatarStyle.DefaultFor(MyId);
        var style = AvatarStyle.From(old.Shape == AvatarShape.Star ? AvatarShape.Circle : AvatarShape.Star,
            AvatarPalette.Backgrounds.First(c => c.Rgb != old.Background).Rgb, AvatarPalette.Foregrounds.First(c => c.Rgb != old.Foreground).Rgb)!;
        Run(() => Server.Storage.UpdateAvatarAsync(MyId, style.Format()));
        OrvaneClientAPI.Controller.HandleSdkAction("https://app/players/" + MyId + "?sdk_action=avatar_edited");

        StepUntil(() => !ReferenceEquals(Screen.avatarImage.Picture, before), "the new picture on the card");
        var after = Screen.avatarImage.Picture!;
        Assert.False(after.Pixels.AsSpan().SequenceEqual(beforePixels), "the card shows the same picture again");
        Assert.True(before.IsDisposed, "the old picture was not released");
    }
}
