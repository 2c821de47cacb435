using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko.Art;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Wiring;

/// <summary>The scenery behind the tower: every piece made once here; the backdrop shows those its hour needs.</summary>
internal static class BackdropBuilder
{
    // Back to front inside the background layer; the kitchen floor is at -10.
    private const int SkylineOrder = -90, CelestialOrder = -80, StarOrder = -70, FarCloudOrder = -60, BirdOrder = -50,
        NearCloudOrder = -40, BuntingOrder = -20, SideOrder = 5;

    public static Backdrop Build(Scene s, MainCameras cameras, GameObject director)
    {
        if (!s.Runtime.Sprites.TryGet(SceneryArt.Sun, out _)) SceneryArt.Register(s.Runtime.Sprites);
        var root = s.Create("Backdrop");
        var b = root.AddComponent<Backdrop>();
        b.Director = director;
        b.Cameras = [cameras.Start.Require<Camera2D>(), cameras.Run.Require<Camera2D>()];
        b.Floors = [Require(s, "Floor").Require<SpriteRenderer>(), Require(s, "chao").Require<SpriteRenderer>()];
        // The start camera stands higher than the run camera's first view; the run camera's is the foot.
        b.FootY = cameras.Run.Transform.Position.Y;
        // A fixed generator: the same sky every run, and the game's own random sequence untouched.
        var rng = new Random(5);
        float R(float min, float max) => min + (float)rng.NextDouble() * (max - min);

        GameObject Piece(string name, string sprite, int order, Vector2? size = null)
        {
            var o = s.Create(name, root);
            BoardKinds.Picture(o, sprite, size ?? SceneryArt.Size(sprite), Vector2.Zero, SortingLayers.Background, order);
            return o;
        }

        b.Add(Piece("Skyline", SceneryArt.Skyline, SkylineOrder), Backdrop.Piece.Skyline, 0.8f, new Vector2(0f, -0.14f - 0.8f * b.FootY));
        b.Add(Piece("SunMoon", SceneryArt.Sun, CelestialOrder), Backdrop.Piece.Celestial, 1f, new Vector2(2.7f, 0f));
        for (var i = 0; i < 8; i++)
            b.Add(Piece("star" + i, "star", StarOrder, new Vector2(0.32f, 0.32f)), Backdrop.Piece.Star, 0.92f,
                new Vector2(R(-4.2f, 4.2f), -12f + i * 3f + R(0f, 1.5f)));
        for (var i = 0; i < 6; i++)
        {
            var far = i % 2 == 0;
            var c = Piece("cloud" + i, SceneryArt.Cloud, far ? FarCloudOrder : NearCloudOrder,
                far ? SceneryArt.Size(SceneryArt.Cloud) * 0.75f : null);
            b.Add(c, Backdrop.Piece.Cloud, far ? 0.7f : 0.45f, new Vector2(R(-3.8f, 3.8f), -12f + i * 4f + R(0f, 1.5f)));
        }
        for (var i = 0; i < 4; i++)
            b.Add(Piece("bird" + i, SceneryArt.Bird, BirdOrder), Backdrop.Piece.Bird, 0.6f,
                new Vector2(R(-6f, 6f), -9f + i * 6f), drift: (i % 2 == 0 ? 1f : -1f) * R(0.5f, 0.9f));
        for (var i = 0; i < 6; i++)
        {
            var side = Piece("side" + i, "lantern", SideOrder + i, new Vector2(0.6f, 1f));
            side.Require<SpriteRenderer>().FlipX = i % 2 == 1;
            b.Add(side, Backdrop.Piece.Side, 0f, new Vector2(i % 2 == 0 ? -3.85f : 3.85f, -10f + i * 4f));
        }
        // Strung across the street 12 m apart, one behind the ground and one above the start view, so the title stays clear.
        for (var i = 0; i < 2; i++)
            b.Add(Piece("bunting" + i, SceneryArt.Bunting, BuntingOrder), Backdrop.Piece.Bunting, 0f, new Vector2(0f, -1f + i * 12f));
        return b;
    }

    private static GameObject Require(Scene s, string name) => s.Find(name) ?? throw new InvalidOperationException($"the scene has no {name}");
}
