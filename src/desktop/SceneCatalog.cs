using Valto;

namespace Tavrin.Desktop;

/// <summary>The scenes the desktop's --scene option can start: the sample screen, the game's own scenes and the front end's showcase.</summary>
public static class SceneCatalog
{
    public static IReadOnlyList<string> Names { get; } = new[] { SampleScene.Name }.Concat(TavrinScenes.Names).Concat(FrontEndShowcase.Names).ToArray();

    public static void RegisterAll()
    {
        SampleScene.Register();
        TavrinScenes.RegisterAll();
        FrontEndShowcase.Register();
    }
}
