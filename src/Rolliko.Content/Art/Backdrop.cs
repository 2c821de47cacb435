using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko.Flow;
using Vantrel.Rolliko.Level;

namespace Vantrel.Rolliko.Art;

/// <summary>What the sky holds at one time of day.</summary>
public sealed record SceneryTheme(
    string Name,
    Rgba SkyTop,
    Rgba SkyBottom,
    Rgba CloudTint,
    int Clouds,
    Rgba SkylineTint,
    Rgba FloorTint,
    string Celestial,
    Rgba CelestialTint,
    float CelestialX,
    // Where the sun or moon stands in the view at the foot of the tower (metres above the view's centre), and how far
    // it moves per metre climbed: the sun rises through the morning climb and sets through the evening one.
    float CelestialStart,
    float CelestialPerMetre,
    string? Side,
    Rgba SideTint,
    int Stars,
    int Birds,
    bool Bunting);

/// <summary>One time of day per level band: the kitchen at dawn, a busy noon, dusk, a lantern-lit night.</summary>
public static class SceneryThemes
{
    public static readonly SceneryTheme Dawn = new("dawn",
        SkyTop: Rgba.Hex(0x7f97d1), SkyBottom: Rgba.Hex(0xffc4a0), CloudTint: Rgba.Hex(0xffe2dc, 210), Clouds: 5,
        SkylineTint: Rgba.Hex(0xa98fb8), FloorTint: Rgba.Hex(0xffd9c4),
        Celestial: SceneryArt.Sun, CelestialTint: Rgba.Hex(0xffd27a), CelestialX: -2.4f, CelestialStart: -2.6f, CelestialPerMetre: 0.06f,
        Side: SceneryArt.Pan, SideTint: Rgba.White, Stars: 0, Birds: 2, Bunting: false);

    public static readonly SceneryTheme Noon = new("noon",
        SkyTop: Rgba.Hex(0x3f8fe0), SkyBottom: Rgba.Hex(0xc4e8ff), CloudTint: Rgba.Hex(0xffffff, 235), Clouds: 6,
        SkylineTint: Rgba.Hex(0x8db3d8), FloorTint: Rgba.Hex(0xfff2e0),
        Celestial: SceneryArt.Sun, CelestialTint: Rgba.Hex(0xfff4c2), CelestialX: 2.6f, CelestialStart: 3.6f, CelestialPerMetre: 0f,
        Side: null, SideTint: Rgba.White, Stars: 0, Birds: 4, Bunting: true);

    public static readonly SceneryTheme Dusk = new("dusk",
        SkyTop: Rgba.Hex(0x3a2a6e), SkyBottom: Rgba.Hex(0xff985c), CloudTint: Rgba.Hex(0xff9d8c, 200), Clouds: 4,
        SkylineTint: Rgba.Hex(0x4b2f60), FloorTint: Rgba.Hex(0xffc8a8),
        Celestial: SceneryArt.Sun, CelestialTint: Rgba.Hex(0xff7a3a), CelestialX: 2.3f, CelestialStart: 1.5f, CelestialPerMetre: -0.05f,
        Side: "lantern", SideTint: Rgba.Hex(0xffffff, 190), Stars: 3, Birds: 2, Bunting: false);

    public static readonly SceneryTheme Night = new("night",
        SkyTop: Rgba.Hex(0x100a26), SkyBottom: GameArt.Sky, CloudTint: Rgba.Hex(0x4a3d78, 150), Clouds: 3,
        SkylineTint: Rgba.Hex(0x1c1436), FloorTint: Rgba.White,
        Celestial: SceneryArt.Moon, CelestialTint: Rgba.White, CelestialX: -2.6f, CelestialStart: 3.6f, CelestialPerMetre: 0f,
        Side: "lantern", SideTint: Rgba.White, Stars: 8, Birds: 0, Bunting: false);

    /// <summary>By difficulty band, 1 to 4.</summary>
    public static readonly IReadOnlyList<SceneryTheme> ByBand = [Dawn, Noon, Dusk, Night];

    /// <summary>The sky of <paramref name="level"/>: its band's, from the one table of bands (the first level plays at dawn).</summary>
    public static SceneryTheme For(int level) => ByBand[Math.Clamp((LevelBands.For(level)?.Band ?? 1) - 1, 0, ByBand.Count - 1)];
}

/// <summary>
/// The scenery behind the tower: a sky for the band being played and decor in layers that drift past at their own
/// depth as the camera climbs (far stars barely move, clouds move at half speed, lanterns beside the tower move with
/// it). Everything is placed relative to the view and wraps above and below it, so nothing is created while playing.
/// </summary>
public sealed class Backdrop : Behaviour
{
    public enum Piece : byte { Celestial, Cloud, Star, Side, Bird, Skyline, Bunting }

    /// <summary>The cameras whose sky it paints (start and run); the first active one is the view.</summary>
    public Camera2D[] Cameras = [];
    /// <summary>The object with the level director: its level picks the band.</summary>
    public GameObject Director = null!;
    /// <summary>The kitchen floor and the ground of later levels, tinted by the light of the hour.</summary>
    public SpriteRenderer[] Floors = [];
    /// <summary>Wrapped pieces come back on the other side of this span around the view.</summary>
    public float Span = 24f;
    /// <summary>The view's height when the run camera starts, for how far the tower has grown.</summary>
    public float FootY = 2.2f;

    internal struct Item
    {
        public Transform Transform;
        public SpriteRenderer Sprite;
        public Piece Piece;
        public int Index;
        public float Depth;
        public Vector2 Anchor;
        public float Drift;
    }

    private Item[] _items = [];
    private int _count;
    private spawnLVLS? _director;
    private int _level = int.MinValue;
    private bool _dirty = true;
    private float _lastView = float.NaN, _lastTime = float.NaN;

    public SceneryTheme Theme { get; private set; } = SceneryThemes.Dawn;

    /// <summary>
    /// Scene building: one piece of decor. <paramref name="depth"/> 0 moves with the world, 1 stays put in the view.
    /// <paramref name="anchor"/> is its place relative to the view when the camera is at height 0.
    /// </summary>
    public void Add(GameObject obj, Piece piece, float depth, Vector2 anchor, float drift = 0f)
    {
        if (_count == _items.Length) Array.Resize(ref _items, Math.Max(8, _count * 2));
        var index = 0;
        for (var i = 0; i < _count; i++) if (_items[i].Piece == piece) index++;
        _items[_count++] = new Item
        {
            Transform = obj.Transform, Sprite = obj.Require<SpriteRenderer>(), Piece = piece, Index = index,
            Depth = depth, Anchor = anchor, Drift = drift,
        };
    }

    public override void Start()
    {
        _director = Director.GetComponent<spawnLVLS>();
        Apply(Theme);
        Update();
    }

    public override void Update()
    {
        var level = _director?.CurrentLevel ?? 1;
        if (level != _level)
        {
            _level = level;
            var theme = SceneryThemes.For(level);
            if (!ReferenceEquals(theme, Theme)) Apply(theme);
        }

        var view = ViewY();
        var t = Time.Time;
        // Nothing moved and no time passed (the start screen, a freeze): every piece is where it was.
        if (!_dirty && view == _lastView && t == _lastTime) return;
        _dirty = false;
        _lastView = view;
        _lastTime = t;
        var climb = MathF.Max(0f, view - FootY);
        for (var i = 0; i < _count; i++)
        {
            ref var it = ref _items[i];
            if (!it.Sprite.Enabled) continue;
            // The pieces are children of an unmoved root: local is world, without the parent walk.
            var p = it.Transform.LocalPosition;
            float x = it.Anchor.X, y;
            switch (it.Piece)
            {
                case Piece.Celestial:
                    y = view + Math.Clamp(Theme.CelestialStart + Theme.CelestialPerMetre * climb, -6f, 4.5f);
                    x = Theme.CelestialX;
                    break;
                case Piece.Skyline:
                    // Far behind: sinks a fifth as fast as the tower climbs, and stays below once gone.
                    y = it.Anchor.Y + view * it.Depth;
                    break;
                default:
                    y = view + Wrap(it.Anchor.Y - view * (1f - it.Depth), Span);
                    if (it.Drift != 0f) x = Wrap(it.Anchor.X + it.Drift * t, 12f);
                    break;
            }
            if (x != p.X || y != p.Y) it.Transform.LocalPosition = new Vector3(x, y, p.Z);
        }
    }

    private float ViewY()
    {
        for (var i = 0; i < Cameras.Length; i++)
            if (Cameras[i].IsActiveAndEnabled) return Cameras[i].Transform.Position.Y;
        return 0f;
    }

    private static float Wrap(float v, float span)
    {
        var r = (v + span / 2f) % span;
        if (r < 0f) r += span;
        return r - span / 2f;
    }

    private void Apply(SceneryTheme theme)
    {
        Theme = theme;
        _dirty = true;
        for (var i = 0; i < Cameras.Length; i++)
        {
            Cameras[i].Background = theme.SkyBottom;
            Cameras[i].BackgroundTop = theme.SkyTop;
        }
        for (var i = 0; i < Floors.Length; i++) Floors[i].Tint = theme.FloorTint;
        for (var i = 0; i < _count; i++)
        {
            ref var it = ref _items[i];
            var s = it.Sprite;
            switch (it.Piece)
            {
                case Piece.Celestial:
                    s.Sprite = theme.Celestial;
                    s.Size = SceneryArt.Size(theme.Celestial);
                    s.Tint = theme.CelestialTint;
                    s.Enabled = true;
                    break;
                case Piece.Cloud:
                    s.Tint = theme.CloudTint;
                    s.Enabled = it.Index < theme.Clouds;
                    break;
                case Piece.Star:
                    s.Enabled = it.Index < theme.Stars;
                    break;
                case Piece.Side:
                    s.Enabled = theme.Side is not null;
                    if (theme.Side is { } side)
                    {
                        s.Sprite = side;
                        s.Size = side == "lantern" ? new Vector2(0.6f, 1f) : SceneryArt.Size(side);
                        s.Tint = theme.SideTint;
                    }
                    break;
                case Piece.Bird:
                    s.Enabled = it.Index < theme.Birds;
                    break;
                case Piece.Skyline:
                    s.Tint = theme.SkylineTint;
                    break;
                case Piece.Bunting:
                    s.Enabled = theme.Bunting;
                    break;
            }
        }
    }
}
