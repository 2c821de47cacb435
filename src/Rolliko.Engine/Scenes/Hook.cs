/*
 * Each wrapper runs one hook or delegate in its own try block and hands a thrown exception to
 * Fault, which turns it into one line of text for the scene's log. The wrappers test nothing
 * beforehand: whether a hook is overridden, started, enabled or active is for the caller to check,
 * as Scene does.
 */
namespace Rolliko.Engine;

/// <summary>Every call into a component goes through here: a fault is logged with object, component and hook, and the frame goes on.</summary>
internal static class Hook
{
    public static void Awake(Behaviour b) { try { b.Awake(); } catch (Exception e) { Fault(b, "Awake", e); } }
    public static void Start(Behaviour b) { try { b.Start(); } catch (Exception e) { Fault(b, "Start", e); } }
    public static void Update(Behaviour b) { try { b.Update(); } catch (Exception e) { Fault(b, "Update", e); } }
    public static void FixedUpdate(Behaviour b) { try { b.FixedUpdate(); } catch (Exception e) { Fault(b, "FixedUpdate", e); } }
    public static void CollisionEnter(Behaviour b, in Contact c) { try { b.OnCollisionEnter(c); } catch (Exception e) { Fault(b, "OnCollisionEnter", e); } }
    public static void TriggerEnter(Behaviour b, in Contact c) { try { b.OnTriggerEnter(c); } catch (Exception e) { Fault(b, "OnTriggerEnter", e); } }
    public static void PointerDown(Behaviour b) { try { b.OnPointerDown(); } catch (Exception e) { Fault(b, "OnPointerDown", e); } }
    public static void PointerUp(Behaviour b) { try { b.OnPointerUp(); } catch (Exception e) { Fault(b, "OnPointerUp", e); } }
    public static void ApplicationPause(Behaviour b, bool p) { try { b.OnApplicationPause(p); } catch (Exception e) { Fault(b, "OnApplicationPause", e); } }

    public static void Action(Component owner, Action action, string what)
    {
        try { action(); } catch (Exception e) { Fault(owner, what, e); }
    }

    // The label is put together only when the call fails: a deferred call costs no text.
    public static void Deferred(Component owner, Action action, string what)
    {
        try { action(); } catch (Exception e) { Fault(owner, "deferred " + what, e); }
    }

    /// <summary>
    /// An exception "No target" from Update of a Mover on "Ball" reads "Ball/Mover.Update:
    /// InvalidOperationException: No target". The component must already be on an object, because a
    /// throw in here leaves the wrapper's catch block and reaches the caller.
    /// </summary>
    public static void Fault(Component c, string hook, Exception e)
    {
        // Scene is null for a template's object; the whole chain then gives null and the message
        // goes to the console sink.
        var log = c.GameObject.Scene?.Runtime.Log;
        var msg = $"{c.GameObject.Name}/{c.GetType().Name}.{hook}: {e.GetType().Name}: {e.Message}";
        if (log is null) ConsoleLogSink.Unlogged(msg);
        else log.LogError(msg);
    }
}
