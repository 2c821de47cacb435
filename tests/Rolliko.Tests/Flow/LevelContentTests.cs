using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

public class LevelContentTests
{
    [Theory]
    [InlineData(StepRule.R, 3f, false, 4, BoardKind.Plain)]
    [InlineData(StepRule.A, 1.9f, false, 4, BoardKind.Plain)]
    [InlineData(StepRule.A, 2f, false, 3, BoardKind.Fireball)]
    [InlineData(StepRule.B, 3f, false, 2, BoardKind.Plain)]   // no fireballs before the third band
    [InlineData(StepRule.AB, 2f, false, 4, BoardKind.Jaws)]
    [InlineData(StepRule.R, 0f, true, 1, BoardKind.Goal)]
    public void One_table_decides_the_kind_of_each_step(StepRule rule, float wait, bool last, int band, BoardKind kind) =>
        Assert.Equal(kind, BoardKinds.For(rule, wait, last, band));

    [Theory]
    [MemberData(nameof(TestWorld.PatternNames), MemberType = typeof(TestWorld))]
    public void Every_template_has_what_its_steps_switch_on_ten_markers_and_a_goal_on_top(string name)
    {
        using var g = HeadlessGame.Start();
        var type = TestWorld.PatternType(name);
        var template = FindTemplate(g, type);
        Assert.NotNull(template);
        var clone = g.Scene.Instantiate(template!, new System.Numerics.Vector3(0, 300, 0), 0);
        var pattern = clone.Require<PlatformPattern>();
        var table = pattern.Timetable;
        float? lastTop = null;
        for (var k = 1; k <= table.StepCount; k++)
        {
            var rule = table[k].Rule;
            if (rule != StepRule.B) Assert.NotNull(pattern.GetPlat(k, false));
            if (rule != StepRule.A) Assert.NotNull(pattern.GetPlat(k, true));
            var board = pattern.GetPlat(k, false) ?? pattern.GetPlat(k, true)!;
            if (board.Tag == "GO1") continue; // a fireball: the tower does not rise
            var y = board.Transform.Position.Y;
            if (lastTop is { } prev) Assert.Equal(prev + BoardKinds.BoardHeight, y, 3);
            lastTop = y;
        }
        g.Frame(); // marker components tag in their Start
        var tags = new HashSet<string>();
        foreach (var t in Descendants(clone.Transform)) if (t.GameObject.Tag.StartsWith("barra")) tags.Add(t.GameObject.Tag);
        Assert.Equal(10, tags.Count);
        var goal = pattern.GetPlat(table.StepCount, false)!;
        Assert.Equal("plat", goal.FindChild("plate")!.Tag);
    }

    private static GameObject? FindTemplate(HeadlessGame g, Type type)
    {
        var d = g.Scene.Find("GameController")!.Require<spawnLVLS>();
        GameObject?[] all = [d.lvlplat8, d.lvlplat10, d.lvlplat10DEFAULT, d.lvlplat12, d.lvlplat15, d.lvlplat16, d.lvlplat18, d.lvlplat20, d.lvlplat25, d.lvlplat30, d.lvlplat35, d.lvltroca];
        return all.FirstOrDefault(t => t?.GetComponent<PlatformPattern>()?.GetType() == type);
    }

    private static IEnumerable<Transform> Descendants(Transform t)
    {
        foreach (var c in t.Children)
        {
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }
}
