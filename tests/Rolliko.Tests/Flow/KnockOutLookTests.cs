using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

/// <summary>
/// What a player sees of a knock-out, frame by frame: the chef's picture squashed at the hit, thrown back away from
/// it and spinning, then gone; the hazard flashing red and staying marked; the camera's short shake.
/// </summary>
public class KnockOutLookTests
{
    private static readonly Vector3 ChefAt = new(0f, 3f, 0f);
    private static readonly Vector2 Size = new(1f, 1.2f);
    private static readonly Vector3 CameraRest = new(0f, 2f, -10f);
    private static readonly Rgba BoardTint = new(40, 200, 220);
    // The effects count their own time from the hit; a boundary may fall either side of a frame.
    private const double Frame = 1.01 / 60;

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessRunner H = TestWorld.Create();
        public DeathEffects Effects = null!;
        public GameObject Knocked = null!, Camera = null!, Board = null!;
        public SpriteRenderer Picture => Knocked.Require<SpriteRenderer>();
        public SpriteRenderer BoardPicture => Board.Require<SpriteRenderer>();

        public Rig(int reducedMotion)
        {
            if (reducedMotion == 1) H.Runtime.Services.Set(new Options(H.Runtime.Settings, H.Runtime.Log, H.Runtime.Clock));
            H.Runtime.Services.Find<Options>()?.Set(Options.ReducedMotion, 1);
            H.Load("KnockOut", s =>
            {
                Knocked = s.Create("knocked");
                Knocked.AddComponent<SpriteRenderer>().Size = Size;
                Knocked.SetActive(false);
                Camera = s.Create("camera");
                Camera.Transform.LocalPosition = CameraRest;
                // The hazard is a part of a moving board: the whole board is marked.
                Board = s.Create("board");
                Board.AddComponent<PlatMove>().Enabled = false;
                Board.AddComponent<SpriteRenderer>().Tint = BoardTint;
                var hazard = s.Create("hazard", Board);
                hazard.Tag = Tags.GO;
                hazard.AddComponent<SpriteRenderer>().Tint = BoardTint;
                Effects = s.Create("controller").AddComponent<DeathEffects>();
                Effects.KnockedChef = Knocked;
                Effects.Camera = Camera;
            });
        }

        public void Hit(float side)
        {
            Effects.Begin(Board.FindChild("hazard")!, new Vector2(ChefAt.X - side, ChefAt.Y), ChefAt);
            H.Frame();
        }

        public void Dispose() => H.Dispose();
    }

    [Theory]
    // The hit from the left throws him right (and spins him clockwise on screen), from the right left; from below he
    // only bounces up, without a spin.
    [InlineData(1f, 1, -1)]
    [InlineData(-1f, -1, 1)]
    [InlineData(0f, 0, 0)]
    [InlineData(0.03f, 0, 0)]   // a hit within a few centimetres of straight below is a hit from below
    public void The_chef_is_squashed_at_the_hit_then_thrown_away_from_it_spinning_and_gone_after_two_and_a_half_seconds(float side, int goes, int spins)
    {
        using var rig = new Rig(reducedMotion: 0);
        rig.Hit(side);
        Assert.True(rig.Knocked.ActiveSelf);
        Assert.True(rig.Effects.Playing);
        var frames = new List<(double T, Vector3 At, Vector2 Size, float Turn, bool Shown)>();
        var start = rig.H.Clock.TimeExact - rig.H.FrameDelta;
        for (var i = 0; i < 170; i++)
        {
            var k = rig.Knocked;
            frames.Add((rig.H.Clock.TimeExact - start, k.Transform.Position, rig.Picture.Size, k.Transform.Rotation, k.ActiveSelf));
            rig.H.Frame();
        }
        foreach (var f in frames)
        {
            var t = f.T;
            if (t < 0.1 - Frame)
            {
                // Held flat at the hit.
                Assert.Equal(ChefAt, f.At);
                Assert.Equal(Size * new Vector2(1.35f, 0.65f), f.Size);
            }
            else if (t > 0.1 + Frame && t < 0.22 - Frame) Assert.Equal(Size * new Vector2(0.85f, 1.2f), f.Size);
            else if (t > 0.22 + Frame && f.Shown) Assert.Equal(Size, f.Size);
            if (t < 2.5 - Frame || t > 2.5 + Frame) Assert.Equal(t < 2.5, f.Shown);
        }
        (double T, Vector3 At, Vector2 Size, float Turn, bool Shown) At(double t) => frames.First(f => f.T >= t);
        // Away from the hazard, up first and down later, turning one way all along.
        Assert.Equal(goes, MathF.Sign(At(0.6).At.X - ChefAt.X));
        Assert.True(At(0.3).At.Y > ChefAt.Y + 0.25f, "not thrown up");
        Assert.True(At(1.5).At.Y < ChefAt.Y - 1f, "not falling");
        Assert.True(MathF.Abs(At(1.5).At.X - ChefAt.X) > MathF.Abs(At(0.6).At.X - ChefAt.X) || goes == 0, "stopped moving away");
        Assert.Equal(spins, MathF.Sign(At(0.6).Turn));
        Assert.True(MathF.Abs(At(1.5).Turn) > MathF.Abs(At(0.6).Turn) || spins == 0);
        // A second hit while it plays changes nothing.
        var now = rig.Knocked.Transform.Position;
        rig.Effects.Begin(rig.Board, Vector2.Zero, Vector3.Zero);
        Assert.Equal(now, rig.Knocked.Transform.Position);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_hazard_flashes_red_three_times_then_stays_marked_and_the_camera_shakes_and_comes_back_to_rest(int reducedMotion)
    {
        using var rig = new Rig(reducedMotion);
        rig.Hit(1f);
        var start = rig.H.Clock.TimeExact - rig.H.FrameDelta;
        var tints = new List<(double T, Rgba Board, Rgba Part)>();
        var offsets = new List<(double T, Vector3 Offset)>();
        for (var i = 0; i < 100; i++)
        {
            var t = rig.H.Clock.TimeExact - start;
            tints.Add((t, rig.BoardPicture.Tint, rig.Board.FindChild("hazard")!.Require<SpriteRenderer>().Tint));
            offsets.Add((t, rig.Camera.Transform.LocalPosition - CameraRest));
            rig.H.Frame();
        }
        // The mark: the board's own colour moved toward red (never past it), the whole board alike.
        static float Redness(Rgba c) => (c.R - BoardTint.R) / (float)(DeathEffects.MarkTint.R - BoardTint.R);
        Assert.All(tints, x => Assert.Equal(x.Board, x.Part));
        Assert.All(tints, x => Assert.InRange(Redness(x.Board), 0f, 1f));
        Assert.All(tints, x => Assert.True(x.Board.A == BoardTint.A));
        // Every channel moves toward the mark's by the same share.
        static float Share(byte from, byte to, byte now) => (now - from) / (float)(to - from);
        Assert.All(tints, x =>
        {
            var r = Redness(x.Board);
            Assert.InRange(Share(BoardTint.G, DeathEffects.MarkTint.G, x.Board.G), r - 0.03f, r + 0.03f);
            Assert.InRange(Share(BoardTint.B, DeathEffects.MarkTint.B, x.Board.B), r - 0.03f, r + 0.03f);
        });
        var marked = tints.Where(x => x.T > 1.25).Select(x => Redness(x.Board)).Distinct().ToList();
        Assert.Single(marked);
        Assert.InRange(marked[0], 0.55f, 0.65f);
        // Flashing: up to full red three times and back down in between; still: marked at once.
        var early = tints.Where(x => x.T < 1.2).Select(x => Redness(x.Board)).ToList();
        var peaks = 0;
        for (var i = 1; i + 1 < early.Count; i++) if (early[i] >= early[i - 1] && early[i] > early[i + 1] && early[i] > 0.9f) peaks++;
        if (reducedMotion == 0)
        {
            Assert.InRange(peaks, 2, 3);
            Assert.True(early.Min() < 0.1f, "it never lets go of the red");
        }
        else Assert.All(early, r => Assert.InRange(r, 0.55f, 0.65f));

        // The shake: small, only in the first third of a second, and the camera back exactly where it was.
        var shaking = offsets.Where(x => x.T < 0.35 && x.Offset != Vector3.Zero).ToList();
        Assert.Equal(reducedMotion == 0, shaking.Count > 5 && shaking.Max(x => x.Offset.Length()) > 0.05f);
        Assert.All(offsets, x => Assert.True(x.Offset.Length() <= 0.2f, $"shook {x.Offset.Length()} m"));
        Assert.All(offsets.Where(x => x.T > 0.4), x => Assert.Equal(Vector3.Zero, x.Offset));
        Assert.All(offsets, x => Assert.Equal(0f, x.Offset.Z));
        if (reducedMotion == 0)
        {
            // It fades out: the last wobbles are smaller than the first.
            var firstHalf = shaking.Where(x => x.T < 0.17).Max(x => x.Offset.Length());
            var lastHalf = shaking.Where(x => x.T > 0.25).DefaultIfEmpty().Max(x => x.Offset.Length());
            Assert.True(lastHalf < firstHalf, $"the shake did not fade ({firstHalf} then {lastHalf})");
        }
    }
}

/// <summary>The run's camera: it closes on the chef each frame by a share of the way, never overshooting him.</summary>
public class CameraClosingTests
{
    [Theory]
    [InlineData(4f, 3f)]
    [InlineData(-4f, -3f)]
    [InlineData(0f, 6f)]
    public void The_camera_closes_on_the_chef_without_passing_him(float chefX, float chefY)
    {
        using var h = TestWorld.Create();
        GameObject camera = null!, chef = null!;
        h.Load("Follow", s =>
        {
            chef = s.Create("chef");
            chef.Transform.Position = new Vector3(chefX, chefY, 0f);
            camera = s.Create("camera");
            camera.Transform.Position = new Vector3(0f, 0f, -10f);
            camera.AddComponent<CameraFollow2D>().objectToFollow = chef;
        });
        var last = float.MaxValue;
        for (var i = 0; i < 120; i++)
        {
            var p = camera.Transform.Position;
            var gap = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(chefX, chefY));
            Assert.True(gap < last || gap == 0f, $"frame {i}: {gap} m from the chef, was {last}");
            // On the line from where it started to the chef, on this side of him.
            Assert.InRange(p.X * MathF.Sign(chefX), 0f, MathF.Abs(chefX));
            Assert.InRange(p.Y * MathF.Sign(chefY), 0f, MathF.Abs(chefY));
            Assert.Equal(-10f, p.Z);
            last = gap;
            h.Frame();
        }
        // Two seconds at its speed: most of the way there.
        Assert.True(last < 0.2f * new Vector2(chefX, chefY).Length(), $"still {last} m away");
    }
}
