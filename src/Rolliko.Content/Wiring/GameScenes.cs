/*
 * Registers one builder each for the boot and main scenes; booting creates a single object whose
 * Initialization component is told, through NextScene, to go on to the main scene.
 */
using Rolliko.Engine;
using Vantrel.Rolliko.Flow;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Wiring;

/// <summary>Registers the game's scene builders under their names.</summary>
public static class GameScenes
{
    public static void Register(SceneLoader loader)
    {
        loader.Register(Scenes.Boot, BuildBoot);
        loader.Register(Scenes.Main, MainScene.Build);
    }

    private static void BuildBoot(Scene scene)
    {
        var boot = scene.Create(Scenes.Boot);
        boot.AddComponent<FPS>();
        boot.AddComponent<Initialization>().NextScene = Scenes.Main;
    }
}
