namespace Rolliko.Engine;

/// <summary>
/// What the world shows, as one number: each sprite drawn (its art, place, turn, size and flip) mixed on its own and
/// summed, so the order it is drawn in does not matter. The renderer adds up what it draws; a game's own digest
/// says what it would draw. Two pictures with the same digest show the same world.
/// </summary>
public static class WorldDigest
{
    /// <summary>One sprite's share; only sprites that are active and enabled are drawn.</summary>
    public static ulong Of(SpriteRenderer s)
    {
        var t = s.Transform;
        var p = t.Position;
        var h = (ulong)(uint)s.Sprite.GetHashCode();
        h = Mix(h ^ ((ulong)BitConverter.SingleToUInt32Bits(p.X) << 32 | BitConverter.SingleToUInt32Bits(p.Y)));
        h = Mix(h ^ ((ulong)BitConverter.SingleToUInt32Bits(t.Rotation) << 32 | BitConverter.SingleToUInt32Bits(s.Size.X)));
        h = Mix(h ^ ((ulong)BitConverter.SingleToUInt32Bits(s.Size.Y) << 1 | (s.FlipX ? 1ul : 0ul)));
        return h;
    }

    /// <summary>The world a game would draw now (its scene's active sprites).</summary>
    public static ulong Of(GameRuntime runtime)
    {
        ulong sum = 0;
        var list = runtime.Scene.Sprites;
        for (var i = 0; i < list.Count; i++)
            if (list[i].IsActiveAndEnabled) sum += Of(list[i]);
        return sum;
    }

    // A 64-bit finaliser: every input bit reaches every output bit.
    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xbf58476d1ce4e5b9ul;
        z = (z ^ (z >> 27)) * 0x94d049bb133111ebul;
        return z ^ (z >> 31);
    }
}
