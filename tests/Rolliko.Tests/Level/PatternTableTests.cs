namespace Vantrel.Rolliko.Tests.Level;

/// <summary>The level pattern table, the Main scene's templates and the level director say the same about every pattern.</summary>
public sealed class PatternTableTests
{
    private static readonly string[] DesignNames =
        ["lvl1_8", "lvl1_8BOLA", "lvl1_10", "lvl1_10DE", "lvl1_12", "lvl1_15", "lvl1_16", "lvl1_18", "lvl1_20", "lvl1_25", "lvl1_30", "lvl1_35"];

    // The director's template fields as the design lists them; each holds exactly one pattern.
    private static readonly string[] DirectorFields =
        ["lvlplat15", "lvlplat10", "lvlplat10DEFAULT", "lvlplat8", "lvlplat18", "lvlplat16", "lvlplat12", "lvlplat25", "lvlplat20", "lvlplat30", "lvlplat35", "lvltroca"];

    [Fact]
    public void The_table_holds_the_twelve_design_patterns_each_with_as_many_boards_as_its_name_says()
    {
        // The design's twelve, in its order; a pattern added later comes after them.
        Assert.Equal(DesignNames, LevelPatterns.All.Take(DesignNames.Length).Select(p => p.Name));
        foreach (var p in LevelPatterns.All)
        {
            Assert.Equal(p.Name, p.Type.Name);
            Assert.Equal(int.Parse(p.Name[5..].TrimEnd('B', 'O', 'L', 'A', 'D', 'E'), System.Globalization.CultureInfo.InvariantCulture), p.Boards);
            Assert.Equal(p.Boards, p.Timetable.StepCount);
            Assert.Same(p, p.Create().Pattern);
            // A band draws a pattern at the difficulty it is built for: the first band that draws it.
            var firstDrawing = LevelBands.All.FirstOrDefault(b => b.Patterns.Contains(p.Type));
            if (firstDrawing is not null) Assert.Equal(firstDrawing.Band, p.Band);
            else Assert.InRange(p.Band, 1, LevelBands.All[^1].Band);
        }
        // Each of the director's template fields holds exactly one pattern; a later pattern may have none.
        Assert.Equal(DirectorFields.Order(), LevelPatterns.All.Where(p => p.TemplateField is not null).Select(p => p.TemplateField!).Order());
    }

    [Fact]
    public void Every_template_of_the_main_scene_carries_its_pattern_and_sits_in_its_director_field()
    {
        using var game = HeadlessGame.Start();
        var director = game.Scene.FindComponent<spawnLVLS>()!;
        foreach (var p in LevelPatterns.All)
        {
            var template = game.Scene.Templates.Single(t => t.Name == "lvlplat_" + p.Name);
            var pattern = Assert.Single(template.Components.OfType<PlatformPattern>());
            Assert.IsType(p.Type, pattern);
            Assert.Same(template, p.TemplateIn(director));
            for (var k = 1; k <= p.Boards; k++)
            {
                var rule = p.Timetable[k].Rule;
                if (rule != StepRule.B) Assert.NotNull(pattern.GetPlat(k, false));
                if (rule != StepRule.A) Assert.NotNull(pattern.GetPlat(k, true));
            }
        }
        // Every pattern a band draws can be drawn: the director holds its template.
        foreach (var band in LevelBands.All)
            foreach (var t in band.Patterns)
                Assert.Same(game.Scene.Templates.Single(o => o.Name == "lvlplat_" + t.Name), director.TemplateOf(t));
    }
}
