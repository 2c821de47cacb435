/*
 * Build fills the scene it is handed with one object.
 */
using Rolliko.Engine;

namespace Vantrel.Rolliko;

public static partial class MainScene
{
    public static void Build(Scene scene)
    {
        scene.Create("Placeholder");
    }
}
