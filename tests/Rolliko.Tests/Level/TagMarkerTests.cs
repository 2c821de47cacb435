/*
 * Checks two kinds of marker component through small scenes built inside the load callback: those
 * that give the objects they reference a fixed tag, and those that turn one object "normal" after
 * a delay. The concrete component comes in as a type, so one test body serves the whole family.
 * Tags are set while the scene is built and read after the load, which shows that the component
 * wins over the scene's own values.
 */
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests.Level;

public sealed class TagMarkerTests : LevelTestBase
{
    /// <summary>
    /// Looked up by name through reflection, so a field renamed in ChildTagMarker makes GetField
    /// return null and the test throw.
    /// </summary>
    private static readonly string[] ChildFields = { "child", "child2", "child3", "child4", "child5", "child6", "child7", "child8" };

    [Theory]
    [InlineData(typeof(changechildtag), "barra")]
    [InlineData(typeof(changechildtag1), "barra1")]
    [InlineData(typeof(changechildtag2), "barra2")]
    [InlineData(typeof(changechildtag3), "barra3")]
    [InlineData(typeof(changechildtag4), "barra4")]
    [InlineData(typeof(changechildtag5), "barra5")]
    [InlineData(typeof(changechildtag6), "barra6")]
    [InlineData(typeof(changechildtag7), "barra7")]
    [InlineData(typeof(changechildtag8), "barra8")]
    [InlineData(typeof(changechildtag9), "barra9")]
    public void A_marker_component_retags_its_eight_markers_over_the_scenes_tags(Type marker, string tag)
    {
        var h = World();
        var markers = new List<GameObject>();
        h.Load("T", scene =>
        {
            var board = scene.Create("board");
            var c = Add<ChildTagMarker>(board, marker);
            for (var i = 0; i < 7; i++)
            {
                var m = scene.Create("marker" + i, board);
                // The first marker starts as "barra3", so an existing bar tag has to be
                // overwritten as well as "normal".
                m.Tag = i == 0 ? "barra3" : "normal";
                markers.Add(m);
            }
            // The eighth reference names the first marker again.
            for (var i = 0; i < ChildFields.Length; i++)
                typeof(ChildTagMarker).GetField(ChildFields[i])!.SetValue(c, markers[i % 7].Transform);
        });

        Assert.All(markers, m => Assert.Equal(tag, m.Tag));
        Assert.Equal("Untagged", h.Object("board").Tag);
    }

    [Theory]
    [InlineData(typeof(changechildtag10), 0.5f, false)]
    [InlineData(typeof(changechildtag11), 2.5f, false)]
    [InlineData(typeof(changechildtag10), 0.5f, true)]
    public void A_delayed_marker_makes_its_board_normal_after_its_wait_of_game_time(Type marker, float wait, bool frozenFromStart)
    {
        var h = World();
        if (frozenFromStart) h.Clock.TimeScale = 0f;
        GameObject board = null!;
        h.Load("T", scene =>
        {
            board = scene.Create("board");
            board.Tag = "posicao";
            Add<DelayedNormalTag>(scene.Create("marker"), marker).child = board.Transform;
        });
        var t0 = h.Clock.TimeExact;
        if (frozenFromStart)
        {
            h.RunFor(5f);
            Assert.Equal("posicao", board.Tag);
            h.Clock.TimeScale = 1f;
        }

        // The three checks close in on the wait: for 0.5 s they fall at about 0, 0.48 and 0.517 s,
        // the last one frame late to leave room for frame rounding.
        h.RunUntil(() => h.Clock.TimeExact - t0 >= wait - 0.5f, 10f);
        Assert.Equal("posicao", board.Tag);
        h.RunUntil(() => h.Clock.TimeExact - t0 >= wait - 0.02f, 10f);
        Assert.Equal("posicao", board.Tag);
        h.RunUntil(() => h.Clock.TimeExact - t0 >= wait + 1f / 60f, 10f);
        Assert.Equal("normal", board.Tag);
    }
}
