using Orvane;
using Valto;

namespace Tavrin.Desktop;

/// <summary>
/// A web app page opened at start (<c>--page NAME</c>), once the player has an identity: for looking at the pages
/// inside the game, screenshots and the window tests.
/// </summary>
public sealed class StartPage : Component
{
    public const string Leaderboard = "leaderboard";
    public const string SignIn = "sign-in";
    public const string AvatarEditor = "avatar-editor";
    public static readonly IReadOnlyList<string> Names = [Leaderboard, SignIn, AvatarEditor];

    /// <summary>The game's leaderboard, whose page the game shows after a match.</summary>
    public const string LeaderboardId = "Tavrin.bestScores";

    string page = "";

    public static void OpenWhenSignedUp(string page)
    {
        var holder = new SceneObject("StartPage");
        holder.KeepAcrossScenes();
        holder.Add<StartPage>().page = page;
    }

    protected internal override void OnUpdate()
    {
        if (BackendReadiness.State != BackendState.Ready) return;
        var controller = OrvaneClientAPI.Controller;
        if (controller.GetPlayerID() == "") return;
        Log.Info($"Opening the {page} page");
        switch (page)
        {
            case Leaderboard: controller.OpenLeaderboard(LeaderboardId, ""); break;
            case SignIn: controller.SignIn(true); break;
            case AvatarEditor: controller.ShowAvatarEditor(); break;
        }
        Object.Destroy();
    }
}
