using System.Text.Json;

namespace Vantrel.Rolliko.Sharing;

/// <summary>
/// One record of the play data stream: a level attempt, the tutorial shown or skipped, an option changed, or a daily
/// attempt. Only what the game did, never a name or a score.
/// </summary>
public sealed class PlayRecord
{
    public const string Attempt = "attempt";
    public const string Tutorial = "tutorial";
    public const string Option = "option";
    public const string Daily = "daily";

    public required string Type { get; init; }
    public int Level { get; init; }
    public int Band { get; init; }
    public string? Pattern { get; init; }
    /// <summary>The how-many-th attempt at this level since the game started.</summary>
    public int Number { get; init; }
    /// <summary>complete, fail or quit; for the tutorial, shown or skipped.</summary>
    public string? Outcome { get; init; }
    /// <summary>The tag of the hazard that knocked the chef out.</summary>
    public string? Cause { get; init; }
    /// <summary>Seconds of game time the attempt lasted.</summary>
    public double GameTime { get; init; }
    public int GameSpeed { get; init; }
    public string? Key { get; init; }
    public int Value { get; init; }
    public string? Date { get; init; }

    /// <summary>The record's fields as the server takes them, after "type".</summary>
    public void Write(Utf8JsonWriter w)
    {
        w.WriteString("type", Type);
        switch (Type)
        {
            case Attempt:
                w.WriteNumber("level", Level);
                w.WriteNumber("band", Band);
                w.WriteString("pattern", Pattern);
                w.WriteNumber("attempt", Number);
                w.WriteString("outcome", Outcome);
                if (Cause is not null) w.WriteString("cause", Cause);
                w.WriteNumber("gameTime", Math.Round(GameTime, 3));
                w.WriteNumber("gameSpeed", GameSpeed);
                break;
            case Tutorial:
                w.WriteString("outcome", Outcome);
                break;
            case Option:
                w.WriteString("key", Key);
                w.WriteNumber("value", Value);
                break;
            case Daily:
                w.WriteString("date", Date);
                w.WriteNumber("attempt", Number);
                w.WriteNumber("level", Level);
                if (Cause is not null) w.WriteString("cause", Cause);
                w.WriteNumber("gameTime", Math.Round(GameTime, 3));
                break;
        }
    }
}
