using System.Numerics;

namespace Rolliko.Engine;

public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public Rgba WithAlpha(byte a) => this with { A = a };

    public static Rgba Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);
}

/// <summary>A sprite drawn at its object's place; <see cref="Behaviour.Enabled"/> is the drawn flag.</summary>
public sealed class SpriteRenderer : Behaviour
{
    public string Sprite = "";
    /// <summary>Size in world units.</summary>
    public Vector2 Size = Vector2.One;
    public Vector2 Offset;
    public Rgba Tint = Rgba.White;
    public string SortingLayer = SortingLayerOrder.Default;
    public int SortingOrder;
    public bool FlipX;
}

/// <summary>Plays named clips; the front end reads the last trigger to animate the sprite.</summary>
public sealed class Animator : Behaviour
{
    public string? LastTrigger { get; private set; }
    public double TriggerTime { get; private set; } = double.NegativeInfinity;
    public int TriggerCount { get; private set; }

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        TriggerTime = GameObject.Scene?.Runtime.Clock.UnscaledTimeExact ?? 0;
        TriggerCount++;
    }
}

/// <summary>An orthographic camera; the front end draws through the first active one.</summary>
public sealed class Camera2D : Behaviour
{
    public float HalfHeight = 8f;
    public Rgba Background = Rgba.Hex(0x1d2b53);
}
