namespace Rolliko.Engine;

[Flags]
internal enum HookMask
{
    None = 0,
    Awake = 1,
    Start = 2,
    Update = 4,
    FixedUpdate = 8,
    CollisionEnter = 16,
    TriggerEnter = 32,
    PointerDown = 64,
    PointerUp = 128,
    ApplicationPause = 256,
    All = 511,
}

/// <summary>
/// Which hooks a behaviour's class overrides, learnt without looking its methods up: a new class is called on every
/// hook, and each hook it does not override runs <see cref="Behaviour"/>'s own body, which reports it here. From
/// then on the component skips that hook, and every later instance of the class starts without it. The bodies do
/// nothing else, so a call that finds out changes nothing in the game.
/// </summary>
internal static class HookDiscovery
{
    // Learnt per class, once for the process: a class's overrides never change.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookMask> Absent = new();

    public static HookMask For(Component c) =>
        c is Behaviour ? HookMask.All & ~Absent.GetValueOrDefault(c.GetType()) : HookMask.None;

    public static void NotOverridden(Behaviour b, HookMask hook)
    {
        if ((b.Hooks & hook) == 0) return;
        b.Hooks &= ~hook;
        Absent.AddOrUpdate(b.GetType(), hook, (_, known) => known | hook);
        if (hook is HookMask.Update or HookMask.FixedUpdate) b.GameObject?.Scene?.HookDropped();
    }
}
