using Valto;

namespace Tavrin.Desktop;

/// <summary>The scenes the desktop's --scene option can start: the sample screen and the game's own scenes.</summary>
public static class SceneCatalog
{
    public static IReadOnlyList<string> Names { get; } = new[] { SampleScene.Name }.Concat(TavrinScenes.Names).ToArray();

    public static void RegisterAll()
    {
        SampleScene.Register();
        TavrinScenes.RegisterAll();
    }
}
