/*
 * Finds by reflection which hooks a component type overrides and caches the result per type.
 * Scene.Register stores the mask on the component; the scene then uses it to build its update
 * lists and to skip hooks that would only reach an empty base method.
 */
namespace Rolliko.Engine;

/// <summary>
/// One bit per hook, so a type overriding Awake and Update gets 1 | 4 = 5. A new hook needs the
/// next free power of two and its own test in Discover.
/// </summary>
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
}

internal static class HookDiscovery
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookMask> Cache = new();

    public static HookMask For(Type type) => Cache.GetOrAdd(type, Discover);

    private static HookMask Discover(Type type)
    {
        if (!typeof(Behaviour).IsAssignableFrom(type)) return HookMask.None;
        var mask = HookMask.None;
        if (Overrides(type, nameof(Behaviour.Awake))) mask |= HookMask.Awake;
        if (Overrides(type, nameof(Behaviour.Start))) mask |= HookMask.Start;
        if (Overrides(type, nameof(Behaviour.Update))) mask |= HookMask.Update;
        if (Overrides(type, nameof(Behaviour.FixedUpdate))) mask |= HookMask.FixedUpdate;
        if (Overrides(type, nameof(Behaviour.OnCollisionEnter), typeof(Contact))) mask |= HookMask.CollisionEnter;
        if (Overrides(type, nameof(Behaviour.OnTriggerEnter), typeof(Contact))) mask |= HookMask.TriggerEnter;
        if (Overrides(type, nameof(Behaviour.OnPointerDown))) mask |= HookMask.PointerDown;
        if (Overrides(type, nameof(Behaviour.OnPointerUp))) mask |= HookMask.PointerUp;
        if (Overrides(type, nameof(Behaviour.OnApplicationPause), typeof(bool))) mask |= HookMask.ApplicationPause;
        return mask;
    }

    private static bool Overrides(Type type, string name, params Type[] args)
    {
        // The lookup yields the most derived version, so the declaring type is Behaviour only if
        // no class below it overrides the hook.
        var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, args);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
