using Rolliko.Engine;

namespace Vantrel.Rolliko.Audio;

/// <summary>Where on the screen a sound happens, as the pan the front end places it at.</summary>
public static class SoundPlace
{
    // The screen is 9 wide for 16 high.
    private const float WidthPerHeight = 9f / 16f;

    /// <summary>−1 at the screen's left edge, 1 at its right; 0 without a camera.</summary>
    public static float PanOf(GameObject o)
    {
        if (o.Scene?.FindComponent<Camera2D>() is not { } camera) return 0f;
        var half = camera.HalfHeight * WidthPerHeight;
        if (half <= 0f) return 0f;
        return Math.Clamp((o.Transform.Position.X - camera.Transform.Position.X) / half, -1f, 1f);
    }

    /// <summary>Asks for a cue where the world object <paramref name="o"/> is on the screen.</summary>
    public static void PlayAt(this GameObject o, string cue, int step = 0) => o.Scene?.Runtime.Audio.Play(cue, PanOf(o), step);
}
