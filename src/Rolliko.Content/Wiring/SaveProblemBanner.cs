using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Wiring;

/// <summary>
/// Tells the player once per session that progress is not reaching the disk. It only shows and hides
/// its own banner: the run goes on exactly as it would have.
/// </summary>
public sealed class SaveProblemBanner : Behaviour
{
    public const string Prefix = "Progress can't be saved: ";
    public const float ShowSeconds = 5f;

    public GameObject banner = null!;
    public Label text = null!;
    private double _hideAt = double.NaN;

    public override void Update()
    {
        var now = Time.UnscaledTimeExact;
        if (double.IsNaN(_hideAt))
        {
            if (!Settings.TakeProblemToShow(out var reason)) return;
            text.Text = Prefix + reason;
            banner.SetActive(true);
            _hideAt = now + ShowSeconds;
        }
        else if (now >= _hideAt && banner.ActiveSelf)
        {
            banner.SetActive(false);
        }
    }

    /// <summary>A strip along the bottom of the canvas, over every screen.</summary>
    internal static void Build(Scene s, GameObject canvas)
    {
        var strip = UiKit.Group(s, canvas, "SaveProblem", active: false);
        UiKit.Panel(s, strip, "SaveProblemBackdrop", new Vector2(0.5f, 0.955f), new Vector2(1040, 110), Rgba.Hex(0x3a1020, 230), 0.3f);
        var label = UiKit.Text(s, strip, "SaveProblemText", "", new Vector2(0.5f, 0.955f), 38, Rgba.Hex(0xffd6dc), new Vector2(1000, 100));
        var b = canvas.AddComponent<SaveProblemBanner>();
        b.banner = strip;
        b.text = label;
    }
}
