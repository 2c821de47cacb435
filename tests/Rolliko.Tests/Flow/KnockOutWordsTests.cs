using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

/// <summary>What a player reads and sees at a knock-out: the word at the hit, the game-over line, the burst where it hit.</summary>
public class KnockOutWordsTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessRunner H = TestWorld.Create();
        public GameObject Chef = null!, Marker = null!, Report = null!, Over = null!;
        public Label Caption = null!, Line = null!;

        public Rig()
        {
            H.Load("Words", s =>
            {
                Marker = s.Create("marker");
                Marker.SetActive(false);
                Caption = s.Create("caption").AddComponent<Label>();
                Caption.GameObject.SetActive(false);
                Line = s.Create("line").AddComponent<Label>();
                Over = s.Create("over");
                Over.SetActive(false);
                Report = s.Create("report");
                var r = Report.AddComponent<DeathReport>();
                r.HitMarker = Marker; r.HitCaption = Caption; r.GameOverLine = Line; r.GameOverScreen = Over;
                Chef = s.Create("chef");
                Chef.Transform.Position = new Vector3(1f, 2f, 0f);
                Chef.AddComponent<DeathWitness>().Report = Report;
            });
        }

        /// <summary>A hazard carried by <paramref name="carrier"/>, its collider <paramref name="shape"/>, at <paramref name="at"/>.</summary>
        public Collider2D Hazard(string carrier, string shape, Vector2 at)
        {
            var s = H.Scene;
            var owner = s.Create("carrier");
            switch (carrier)
            {
                case "board": owner.AddComponent<PlatMove>().Enabled = false; break;
                case "ball": owner.AddComponent<boladefogovel>().Enabled = false; break;
                case "roll": owner.AddComponent<PlatMove2>().Enabled = false; break;
                case "net": break;
            }
            var hazard = s.Create("hazard", owner);
            hazard.Tag = Tags.GO;
            hazard.Transform.Position = new Vector3(at, 0f);
            if (carrier == "net") hazard.AddComponent<FallNet>().Enabled = false;
            if (shape == "box") { var b = hazard.AddComponent<BoxCollider2D>(); b.Size = new Vector2(2f, 0.5f); return b; }
            var c = hazard.AddComponent<CircleCollider2D>();
            c.Radius = 0.5f;
            return c;
        }

        public void Dispose() => H.Dispose();
    }

    [Theory]
    [InlineData("net", "Whoops, you fell!", "You fell off the tower")]
    [InlineData("board", "Ouch! A board's edge", "Knocked out by a board's edge")]
    [InlineData("ball", "Ouch! The wasabi ball", "Knocked out by the wasabi ball")]
    [InlineData("roll", "Ouch! The sushi roll", "Knocked out by the sushi roll")]
    [InlineData("nothing known", "Ouch! A hazard", "Knocked out by a hazard")]
    public void The_word_at_the_hit_and_the_game_over_line_name_what_knocked_the_chef_out(string carrier, string word, string line)
    {
        using var rig = new Rig();
        rig.Chef.Require<DeathWitness>().Saw(rig.Hazard(carrier, "box", new Vector2(1f, 0f)));
        Assert.True(rig.Chef.Require<DeathWitness>().KnockedOut);
        Assert.Equal((word, line), (rig.Caption.Text, rig.Line.Text));
        Assert.True(rig.Caption.GameObject.ActiveSelf && rig.Marker.ActiveSelf);
        // A second hazard in the same knock-out changes none of it.
        rig.Chef.Require<DeathWitness>().Saw(rig.Hazard("ball", "circle", new Vector2(5f, 5f)));
        Assert.Equal((word, line), (rig.Caption.Text, rig.Line.Text));
        Assert.Equal(new Vector3(1f, 0.25f, 0f), rig.Marker.Transform.Position);
        // The word makes way for the game-over screen, which says it again in its own line.
        rig.H.Frame();
        Assert.True(rig.Caption.GameObject.ActiveSelf);
        rig.Over.SetActive(true);
        rig.H.Frame();
        Assert.False(rig.Caption.GameObject.ActiveSelf);
    }

    [Theory]
    // The burst is drawn at the point of the hazard nearest the chef's centre (the chef stands at 1, 2).
    [InlineData("box", 0f, 0f, 1f, 0.25f)]     // a board below: its top under him
    [InlineData("box", 4f, 2f, 3f, 2f)]        // a board to the right: its left end
    [InlineData("box", -4f, 3f, -3f, 2.75f)]   // up to the left: its nearest corner
    [InlineData("circle", 4f, 2f, 3.5f, 2f)]   // a ball to the right: its left side
    [InlineData("circle", 1f, 0f, 1f, 0.5f)]   // a ball below: its top
    [InlineData("circle", 1f, 2f, 1f, 2f)]     // a ball right at his centre: there
    public void The_burst_marks_where_the_hazard_met_the_chef(string shape, float x, float y, float markX, float markY)
    {
        using var rig = new Rig();
        rig.Chef.Require<DeathWitness>().Saw(rig.Hazard("board", shape, new Vector2(x, y)));
        var at = rig.Marker.Transform.Position;
        Assert.Equal(markX, at.X, 3);
        Assert.Equal(markY, at.Y, 3);
    }
}
