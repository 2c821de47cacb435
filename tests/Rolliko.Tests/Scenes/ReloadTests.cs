using System.Runtime.CompilerServices;

namespace Vantrel.Rolliko.Tests;

public class ReloadTests
{
    // The scene is only reached through the weak reference, so nothing on this method's frame keeps it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference PlayedScene(HeadlessGame g)
    {
        g.Press("Start");
        g.RunFor(3f);
        return new WeakReference(g.Scene);
    }

    [Fact]
    public void A_restart_lets_the_old_scene_go()
    {
        using var g = HeadlessGame.Start();
        var old = PlayedScene(g);
        for (var i = 0; i < 3; i++)
        {
            g.Runtime.Scenes.Load(Scenes.Main);
            g.RunFor(0.5f);
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(old.IsAlive, "something outside the scene still holds the unloaded scene");
    }
}
