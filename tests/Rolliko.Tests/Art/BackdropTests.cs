using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

public class BackdropTests
{
    [Theory]
    [InlineData(1, "dawn")]
    [InlineData(19, "dawn")]
    [InlineData(20, "noon")]
    [InlineData(40, "dusk")]
    [InlineData(59, "dusk")]
    [InlineData(60, "night")]
    [InlineData(300, "night")]
    public void The_sky_follows_the_band_of_the_level_being_played(int level, string sky)
    {
        using var g = HeadlessGame.Start();
        g.Runtime.Settings.SetInt("levels", level);
        g.Runtime.Settings.SetInt("levels1", level + 1);
        g.Object("GameController").Require<spawnLVLS>().Load();
        g.Frame();
        var backdrop = g.Scene.FindComponent<Backdrop>()!;
        Assert.Equal(sky, backdrop.Theme.Name);
        // Both cameras paint it, so the start screen already shows the band's sky.
        foreach (var name in new[] { "cameraa1", "cameraa2" })
        {
            var cam = g.Object(name).Require<Camera2D>();
            Assert.Equal((backdrop.Theme.SkyTop, backdrop.Theme.SkyBottom), (cam.BackgroundTop, cam.Background));
        }
    }

    [Fact]
    public void Climbing_moves_near_decor_past_faster_than_far_decor_and_nothing_leaves_the_view_for_good()
    {
        using var g = HeadlessGame.Start();
        g.Press("Start");
        g.Frame();
        var rig = g.Object("CameraRig");
        rig.Require<CameraFollow2D>().Enabled = false;
        var camera = g.Object("cameraa2");
        Vector3 Rel(string name) => g.Object(name).Transform.Position - camera.Transform.Position;
        g.Frame();
        var (far0, near0, side0, sun0) = (Rel("cloud0"), Rel("cloud1"), Rel("side0"), Rel("SunMoon"));
        // One metre up: a pan hung beside the tower slides a metre down the view, a near cloud about half, a far one less.
        rig.Transform.Position += new Vector3(0, 1f, 0);
        g.Frame();
        Assert.Equal(-1f, Rel("side0").Y - side0.Y, 3);
        Assert.Equal(-0.55f, Rel("cloud1").Y - near0.Y, 3);
        Assert.Equal(-0.3f, Rel("cloud0").Y - far0.Y, 3);
        // The dawn sun rises as the tower grows.
        Assert.True(Rel("SunMoon").Y > sun0.Y);
        // Far up the tower every wrapped piece of the dawn sky is still within reach of the view.
        rig.Transform.Position += new Vector3(0, 500f, 0);
        g.Frame();
        foreach (var name in new[] { "cloud0", "cloud1", "side0", "bird0" })
            Assert.InRange(Rel(name).Y, -12.001f, 12.001f);
        Assert.Equal(0, g.Runtime.Log.ErrorCount);
    }
}
