using Valto;

namespace Tavrin.Desktop;

/// <summary>The scenes the desktop's --scene option can start: the sample screen, the game's own scenes and the front end's showcase.</summary>
public static class SceneCatalog
{
    // Names only, from constants: the option is checked before the window opens, and this loads none of the
    // assemblies the scenes live in (they are registered on the start-up thread meanwhile).
    public static IReadOnlyList<string> Names { get; } =
    [
        SampleScene.Name,
        TavrinScenes.FreePlayScene, TavrinScenes.Play, TavrinScenes.BoardDemo,
        FrontEndShowcase.ToastScene, FrontEndShowcase.BlockerScene,
    ];

    public static void RegisterAll()
    {
        SampleScene.Register();
        TavrinScenes.RegisterAll();
        FrontEndShowcase.Register();
    }
}
