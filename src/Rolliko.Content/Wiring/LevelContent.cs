using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko.Level;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Wiring;

/// <summary>The level pattern templates: each step's boards on the pattern's timetable, with markers and pickups.</summary>
internal static class LevelContent
{
    /// <summary>The ten marker components, one per progress tag: changechildtag tags "barra", changechildtag1 "barra1" ….</summary>
    public static readonly Func<ChildTagMarker>[] MarkerComponents =
    [
        static () => new changechildtag(), static () => new changechildtag1(), static () => new changechildtag2(),
        static () => new changechildtag3(), static () => new changechildtag4(), static () => new changechildtag5(),
        static () => new changechildtag6(), static () => new changechildtag7(), static () => new changechildtag8(),
        static () => new changechildtag9(),
    ];

    /// <summary>Speed band of a template, as its entry in the pattern table gives it.</summary>
    public static int BandOf(Type pattern) => LevelPatterns.Of(pattern).Band;

    /// <summary>The kind of every step of <paramref name="table"/>, 1-based (index 0 is unused).</summary>
    public static BoardKind[] KindsOf(PatternTimetable table, int band)
    {
        var n = table.StepCount;
        var kinds = new BoardKind[n + 1];
        for (var k = 1; k <= n; k++)
        {
            var step = table[k];
            PatternStep? next = k < n ? table[k + 1] : null;
            kinds[k] = BoardKinds.For(new StepContext(step.Rule, step.Wait, k == n, band, k, kinds[k - 1], next));
        }
        return kinds;
    }

    public static GameObject Template(Scene s, LevelPattern entry, string name)
    {
        var root = s.CreateTemplate(name);
        Fill(s, root, entry);
        return root;
    }

    /// <summary>Builds the boards of <paramref name="entry"/> under <paramref name="root"/> and wires its references.</summary>
    public static PlatformPattern Fill(Scene s, GameObject root, LevelPattern entry)
    {
        var pattern = root.AddComponent(entry.Create());
        var table = entry.Timetable;
        root.AddComponent<PatternCleanup>().After = (float)table.LastPlatformAt + destroyobjects.Seconds + 1f;
        var n = table.Steps.Count;
        var band = entry.Band;
        // The template's own speed; a clone takes the speed of the level it is played in.
        var speed = BoardKinds.SpeedFor(band);
        var kinds = KindsOf(table, band);
        var boardSteps = new List<int>();
        for (var k = 1; k <= n; k++)
            if (kinds[k] is BoardKind.Plain or BoardKind.Jaws or BoardKind.SushiBoard or BoardKind.DiveSushi) boardSteps.Add(k);
        var markersByStep = new List<int>[n + 1];
        for (var k = 0; k <= n; k++) markersByStep[k] = new List<int>();
        // Ten markers spread evenly over the boards that stay; the goal carries none of them.
        for (var j = 0; j < 10; j++) markersByStep[boardSteps[j * boardSteps.Count / 10]].Add(j);
        var markerObjects = new List<Transform>[10];
        for (var j = 0; j < 10; j++) markerObjects[j] = new List<Transform>();

        var y = 0f;
        for (var k = 1; k <= n; k++)
        {
            var rule = table.Steps[k - 1].Rule;
            var last = k == n;
            var kind = kinds[k];
            var order = 10 + k * 4;
            var needA = rule != StepRule.B;
            var needB = rule != StepRule.A;
            GameObject? a = null, b = null;
            if (kind == BoardKind.Fireball)
            {
                if (needA) a = BoardKinds.Fireball(s, root, $"plat{k}", y, fromLeft: true, speed, order);
                if (needB) b = BoardKinds.Fireball(s, root, $"plat{k}B", y, fromLeft: false, speed, order);
                pattern.SetPlat(k, false, a);
                pattern.SetPlat(k, true, b);
                continue; // a fireball does not stay, so the tower does not rise
            }
            if (kind == BoardKind.SushiRoll)
            {
                // From the side its sushi board came from, whichever variant the step draws.
                var fromLeft = table.Steps[k - 2].Rule == StepRule.A;
                if (needA) a = SushiKinds.Roll(s, root, $"plat{k}", y, fromLeft, speed, order);
                if (needB) b = SushiKinds.Roll(s, root, $"plat{k}B", y, fromLeft, speed, order);
                pattern.SetPlat(k, false, a);
                pattern.SetPlat(k, true, b);
                continue; // the roll does not stay either
            }
            if (kind == BoardKind.Jaws)
            {
                if (needA) a = BoardKinds.Half(s, root, $"plat{k}", y, fromLeft: true, speed, order);
                if (needB) b = BoardKinds.Half(s, root, $"plat{k}B", y, fromLeft: false, speed, order);
            }
            else if (kind == BoardKind.SushiBoard)
            {
                if (needA) a = SushiKinds.SushiBoard(s, root, $"plat{k}", y, fromLeft: true, speed, order);
                if (needB) b = SushiKinds.SushiBoard(s, root, $"plat{k}B", y, fromLeft: false, speed, order);
            }
            else
            {
                if (needA) a = BoardKinds.Board(s, root, $"plat{k}", y, fromLeft: true, speed, order, goal: last);
                // Only a board from the right can carry a nigiri: landing on it stops the right-hand mover.
                if (needB) b = kind == BoardKind.DiveSushi
                    ? SushiKinds.DiveBoard(s, root, $"plat{k}B", y, speed, order)
                    : BoardKinds.Board(s, root, $"plat{k}B", y, fromLeft: false, speed, order, goal: last);
            }
            foreach (var board in new[] { a, b })
            {
                if (board is null) continue;
                // A closing pair carries its markers on one half only, so they are not doubled.
                if (kind == BoardKind.Jaws && board == b && a is not null) continue;
                for (var i = 0; i < markersByStep[k].Count; i++)
                {
                    var j = markersByStep[k][i];
                    var m = BoardKinds.Marker(s, board, Tags.Barras[j], order, half: kind == BoardKind.Jaws);
                    m.Transform.LocalPosition += new Vector3(0f, i * 0.06f, 0);
                    markerObjects[j].Add(m.Transform);
                }
                var plain = kind == BoardKind.Plain || (kind == BoardKind.DiveSushi && board == a);
                if (plain && k % 6 == 3 && markersByStep[k].Count == 0) BoardKinds.TeaCup(s, board, order);
                else if (plain && k % 6 == 5 && markersByStep[k].Count == 0) SushiKinds.Maki(s, board, order);
            }
            pattern.SetPlat(k, false, a);
            pattern.SetPlat(k, true, b);
            y += BoardKinds.BoardHeight;
        }

        for (var j = 0; j < 10; j++)
        {
            if (markerObjects[j].Count == 0) continue;
            MarkerTagging.Wire(root.AddComponent(MarkerComponents[j]()), markerObjects[j]);
        }
        return pattern;
    }

}
