using Vantrel.Rolliko.Flow;

namespace Vantrel.Rolliko.Level;

// The level pattern table: one entry per pattern, under the design's twelve names. An entry gives the number of
// boards, the start wait, the timetable, the difficulty band and the level director's field for its template; the
// build writes the board fields and LevelPatterns.All from it. The number in a name is its count of steps.
// A new pattern: a line here, then its place in a band of LevelBands to be drawn. Its boards, markers and pickups
// come from the timetable (LevelContent.Fill).

[LevelPattern(8, 1f, "1 R/1, 2 R/1, 3 R/1, 4 R/1, 5 R/1, 6 R/1, 7 R/1, 8 R last", band: 1, Template = nameof(spawnLVLS.lvlplat8))]
public sealed partial class lvl1_8 : PlatformPattern;

// No band draws it: the director holds it as lvltroca, which no operation reads.
[LevelPattern(8, 1f, "1 R/1, 2 B/2.8, 3 A/2, 4 R/1, 5 R/1, 6 A/2, 7 B/2.4, 8 R last", band: 1, Template = nameof(spawnLVLS.lvltroca))]
public sealed partial class lvl1_8BOLA : PlatformPattern;

[LevelPattern(10, 1f, "1 R/1, 2 R/1, 3 R/0.8, 4 AB/2.2, 5 A/1.8, 6 B/2, 7 B/2, 8 A/2, 9 R/1, 10 R last", band: 1, Template = nameof(spawnLVLS.lvlplat10))]
public sealed partial class lvl1_10 : PlatformPattern;

// No band draws it: the director holds it as lvlplat10DEFAULT, which no operation reads.
[LevelPattern(10, 1f, "1 R/1, 2 B/1, 3 A/0.8, 4 R/1, 5 R/1, 6 R/1, 7 R/0.8, 8 R/1, 9 R/1, 10 R last", band: 1, Template = nameof(spawnLVLS.lvlplat10DEFAULT))]
public sealed partial class lvl1_10DE : PlatformPattern;

[LevelPattern(12, 1.1f, "1 R/0.7, 2 R/1.1, 3 R/0.7, 4 R/0.7, 5 AB/2, 6 R/1.1, 7 R/1, 8 A/2.5, 9 B/2, 10 B/1.7, 11 AB/2, 12 R last", band: 2, Template = nameof(spawnLVLS.lvlplat12))]
public sealed partial class lvl1_12 : PlatformPattern;

[LevelPattern(15, 1f, "1 R/0.8, 2 R/1, 3 R/0.8, 4 A/2.5, 5 B/2, 6 R/0.8, 7 R/0.8, 8 AB/2.2, 9 R/1, 10 R/0.8, 11 R/0.8, 12 B/1.8, 13 A/2, 14 R/1, 15 R last", band: 1, Template = nameof(spawnLVLS.lvlplat15))]
public sealed partial class lvl1_15 : PlatformPattern;

[LevelPattern(16, 1f, "1 R/0.7, 2 AB/2, 3 R/0.7, 4 A/1.5, 5 B/2, 6 R/0.7, 7 B/2.5, 8 AB/2, 9 R/0.7, 10 R/0.7, 11 R/1.1, 12 A/2.5, 13 B/2, 14 R/0.7, 15 R/1, 16 R last", band: 2, Template = nameof(spawnLVLS.lvlplat16))]
public sealed partial class lvl1_16 : PlatformPattern;

[LevelPattern(18, 1f, "1 R/0.7, 2 R/1, 3 R/0.7, 4 A/1.4, 5 B/1.9, 6 A/3.5, 7 B/1.9, 8 R/0.7, 9 R/1, 10 AB/1.9, 11 R/0.7, 12 R/0.9, 13 B/1.3, 14 AB/1.9, 15 R/1, 16 A/1.9, 17 R/1, 18 R last", band: 2, Template = nameof(spawnLVLS.lvlplat18))]
public sealed partial class lvl1_18 : PlatformPattern;

[LevelPattern(20, 0.8f, "1 R/1.2, 2 R/0.8, 3 R/1, 4 AB/2, 5 B/1.7, 6 AB/1.9, 7 R/0.8, 8 R/1.2, 9 B/2, 10 A/2.2, 11 R/0.8, 12 R/1.2, 13 R/1.2, 14 R/0.8, 15 A/2, 16 R/0.8, 17 AB/2, 18 B/1.8, 19 A/2, 20 R last", band: 3, Template = nameof(spawnLVLS.lvlplat20))]
public sealed partial class lvl1_20 : PlatformPattern;

[LevelPattern(25, 1f, "1 R/0.6, 2 R/0.9, 3 R/1.2, 4 R/0.9, 5 R/0.8, 6 B/1.5, 7 AB/1.8, 8 R/0.8, 9 R/1, 10 R/0.7, 11 AB/1.8, 12 A/1.8, 13 B/2.1, 14 R/0.6, 15 R/1.3, 16 R/1.8, 17 B/1.2, 18 AB/1.8, 19 R/0.8, 20 R/2, 21 R/0.8, 22 AB/2, 23 A/1.4, 24 B/2, 25 R last", band: 3, Template = nameof(spawnLVLS.lvlplat25))]
public sealed partial class lvl1_25 : PlatformPattern;

[LevelPattern(30, 0.5f, "1 R/0.8, 2 AB/2, 3 R/0.8, 4 R/0.8, 5 R/1, 6 R/1.3, 7 B/1.4, 8 AB/2, 9 R/0.8, 10 R/0.7, 11 R/0.6, 12 R/1.3, 13 R/0.8, 14 A/1.3, 15 B/2, 16 R/0.8, 17 R/0.7, 18 AB/2, 19 B/1.2, 20 AB/1.7, 21 R/0.8, 22 B/1.8, 23 R/0.7, 24 AB/1.8, 25 R/0.9, 26 A/1.8, 27 R/0.9, 28 R/0.7, 29 R/0.9, 30 R last", band: 4, Template = nameof(spawnLVLS.lvlplat30))]
public sealed partial class lvl1_30 : PlatformPattern;

[LevelPattern(35, 1f, "1 R/0.8, 2 R/1.3, 3 R/0.9, 4 B/1.7, 5 A/1.9, 6 R/0.9, 7 R/0.8, 8 R/1.3, 9 R/0.7, 10 A/2, 11 R/0.9, 12 R/0.8, 13 R/0.9, 14 B/1.4, 15 AB/1.9, 16 R/1.3, 17 R/1.1, 18 R/0.8, 19 R/1, 20 AB/1.9, 21 R/0.6, 22 R/1, 23 R/1.3, 24 R/0.7, 25 A/1.9, 26 R/0.6, 27 R/1, 28 R/0.7, 29 R/0.8, 30 AB/1.9, 31 R/0.7, 32 A/3, 33 B/1.9, 34 R/1, 35 R last", band: 4, Template = nameof(spawnLVLS.lvlplat35))]
public sealed partial class lvl1_35 : PlatformPattern;

public static partial class LevelPatterns
{
    public static LevelPattern Of(Type pattern) =>
        Index.ByType.TryGetValue(pattern, out var p) ? p : throw new ArgumentException($"'{pattern.Name}' is not a level pattern.", nameof(pattern));

    // Its own class: built on first use, after All (whose initialiser sits in another part of this class).
    private static class Index
    {
        public static readonly Dictionary<Type, LevelPattern> ByType = All.ToDictionary(static p => p.Type);
    }
}
