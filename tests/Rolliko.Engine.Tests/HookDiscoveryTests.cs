/*
 * Checks how the engine learns which hooks a behaviour class overrides. Each nested class
 * overrides a single hook and counts its calls; the test runs frames in an empty scene, then
 * compares the counter and the Hooks mask.
 */
namespace Rolliko.Engine.Tests;

public class HookDiscoveryTests
{
    internal sealed class OnlyUpdates : Behaviour
    {
        public int Updates;
        public override void Update() => Updates++;
    }

    internal sealed class OnlyTicks : Behaviour
    {
        public int Ticks;
        public override void FixedUpdate() => Ticks++;
    }

    [Fact]
    public void A_class_is_called_once_on_each_hook_it_does_not_override_and_never_again()
    {
        using var h = Game.Empty();
        var first = h.Scene.Create("a").AddComponent<OnlyUpdates>();
        h.RunFrames(3);
        Assert.Equal(3, first.Updates);
        // Hooks that come with events (contacts, pointer, pause) are learnt when the first event comes.
        const HookMask everyFrame = HookMask.Awake | HookMask.Start | HookMask.Update | HookMask.FixedUpdate;
        Assert.Equal(HookMask.Update, first.Hooks & everyFrame);

        // A later instance knows from the start.
        var second = h.Scene.Create("b").AddComponent<OnlyUpdates>();
        // No frame has run since b was made, so this mask rests on what running the first instance
        // settled for the class.
        Assert.Equal(HookMask.Update, second.Hooks & everyFrame);
        h.RunFrames(2);
        Assert.Equal(5, first.Updates);
        Assert.Equal(2, second.Updates);

        var ticks = h.Scene.Create("c").AddComponent<OnlyTicks>();
        h.RunFrames(3);
        // Frames last 1/64 s here, so ticks need not match the three frames; one is enough.
        Assert.True(ticks.Ticks > 0);
        Assert.Equal(HookMask.FixedUpdate, ticks.Hooks & everyFrame);
    }
}
