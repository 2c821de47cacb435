/*
 * Gives the loader a build function for each scene name; Boot holds one object, whose
 * Initialization component gets Main as its next scene.
 */
using Rolliko.Engine;

namespace Vantrel.Rolliko;

public static class GameScenes
{
    public const string Boot = "Boot";
    public const string Main = "Main";

    public static void Register(SceneLoader loader)
    {
        loader.Register(Boot, BuildBoot);
        loader.Register(Main, MainScene.Build);
    }

    private static void BuildBoot(Scene scene)
    {
        var boot = scene.Create("Boot");
        boot.AddComponent<FPS>();
        boot.AddComponent<Initialization>().NextScene = Main;
    }
}
