using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko.Wiring;

namespace Vantrel.Rolliko.StandIns;

/// <summary>
/// A stand-in service's own screen, drawn over the whole game. It is made of ordinary UI objects added last to
/// the current scene, so it is drawn on top and takes every press before the game's controls; a scene load
/// takes it away, and its owner builds it again in the new scene.
/// </summary>
internal sealed class ServiceOverlay
{
    public static readonly Rgba Ink = Rgba.Hex(0x0d0a18);
    public static readonly Rgba Paper = Rgba.Hex(0xf6f1ff);
    public static readonly Rgba Muted = Rgba.Hex(0xb8afd6);
    public static readonly Rgba Action = Rgba.Hex(0x4d7cff);

    private ServiceOverlay(GameObject root) => Root = root;

    public GameObject Root { get; }
    public Scene Scene => Root.Scene!;

    /// <summary>Still up in <paramref name="scene"/> (a scene load removes it).</summary>
    public bool IsUpIn(Scene scene) => !Root.IsDestroyed && ReferenceEquals(Root.Scene, scene);

    /// <summary>A root with a full-window backdrop that swallows presses meant for what lies below.</summary>
    public static ServiceOverlay Open(Scene scene, string name, Rgba backdrop)
    {
        var root = scene.Create(name);
        var back = UiKit.Panel(scene, root, name + "Backdrop", new Vector2(0.5f, 0.5f), new Vector2(UiCanvas.Width, UiCanvas.Height), backdrop, 0f);
        back.RaycastTarget = true;
        return new ServiceOverlay(root);
    }

    public Image Panel(string name, Vector2 anchor, Vector2 size, Rgba color, float roundness = 0.1f) =>
        UiKit.Panel(Scene, Root, name, anchor, size, color, roundness);

    public Label Text(string name, string text, Vector2 anchor, float size, Rgba color, Vector2? box = null, TextAlign align = TextAlign.Center) =>
        UiKit.Text(Scene, Root, name, text, anchor, size, color, box, align);

    public Button Button(string name, string caption, Vector2 anchor, Vector2 size, Rgba color, Action onClick)
    {
        var b = UiKit.Button(Scene, Root, name, caption, anchor, size, color);
        b.onClick.AddListener(onClick);
        return b;
    }

    public FilledImage Bar(string name, Vector2 anchor, Vector2 size, Rgba color) => UiKit.Bar(Scene, Root, name, anchor, size, color);

    public Image Picture(string name, string sprite, Vector2 anchor, Vector2 size) => UiKit.Picture(Scene, Root, name, sprite, anchor, size);

    /// <summary>Gone at once (no longer drawn or pressed), removed at the end of the frame.</summary>
    public void Close()
    {
        if (Root.IsDestroyed) return;
        Root.SetActive(false);
        Root.Destroy();
    }
}
