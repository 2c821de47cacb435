/*
 * Turns the raw bytes of a play data upload into typed, checked values, or into one reason for
 * refusing it. Parse opens the JSON and hands it to Read, which checks the batch's own fields and
 * then has Item check the events one by one. Item first refuses unknown field names and then reads
 * the values through small helpers such as Text, Int and OneOf. A helper that meets a bad value
 * throws Refused, which Parse turns into the problem text, so a batch comes back whole or as null.
 */
using System.Globalization;
using System.Text.Json;

namespace Rolliko.Server.PlayData;

/// <summary>An analytics event as sent: its name and its fields, kept as their JSON.</summary>
public sealed record SentEvent(string Session, string Name, string FieldsJson);

/// <summary>A play record as sent, in the columns the designers' queries read.</summary>
public sealed record SentRecord(string Kind)
{
    public int? Level { get; init; }
    public int? Band { get; init; }
    public string? Pattern { get; init; }
    public int? Attempt { get; init; }
    public string? Outcome { get; init; }
    public string? Cause { get; init; }
    public double? GameTime { get; init; }
    public int? GameSpeed { get; init; }
    public string? OptionKey { get; init; }
    public int? OptionValue { get; init; }
    public string? DailyDate { get; init; }
}

/// <summary>
/// One checked event of a batch, with exactly one of Event and Record set. AtMs stays as the client
/// sent it, while Day may have been taken from the server's clock instead, so the two can point to
/// different dates.
/// </summary>
public sealed record BatchItem(long AtMs, long Day, SentEvent? Event, SentRecord? Record);

/// <summary>
/// A batch of play data checked whole before anything is stored: its fields, each event's type and fields (nothing
/// unknown, every string bounded and printable, every number in range). The first problem is the answer's reason.
/// </summary>
public sealed record EventBatch(string Batch, string Install, string GameVersion, List<BatchItem> Items)
{
    /// <summary>
    /// The endpoint compares the bytes it reads with this limit before Parse sees them; Parse
    /// itself does not measure the body.
    /// </summary>
    public const int MaxBodyBytes = 256 * 1024;
    public const int MaxItems = 500;
    public const int MaxString = 64;
    /// <summary>A client's clock may be off; an event further than this from the server's is dated by its arrival.</summary>
    public static readonly TimeSpan ClockSlack = TimeSpan.FromDays(2);

    /// <summary>
    /// The field names each analytics event may carry. This is a list of what is permitted, not of
    /// what is required: a "progression" event without "level" passes.
    /// </summary>
    private static readonly Dictionary<string, string[]> AnalyticsFields = new()
    {
        ["initialize"] = [],
        ["progression"] = ["status", "level"],
        ["design"] = ["id"],
        ["ad"] = ["action", "type", "network", "placement", "duration", "reason"],
        ["timer_start"] = ["key"],
        ["timer_pause"] = ["key"],
        ["timer_resume"] = ["key"],
        ["timer_stop"] = ["key", "duration"],
    };

    /// <summary>
    /// The keys each record type may carry beside "at" and "type". A type added here also needs its
    /// own arm in Item's switch, because the last arm there takes whatever the named arms leave.
    /// </summary>
    private static readonly Dictionary<string, string[]> RecordFields = new()
    {
        ["attempt"] = ["level", "band", "pattern", "attempt", "outcome", "cause", "gameTime", "gameSpeed"],
        ["tutorial"] = ["outcome"],
        ["option"] = ["key", "value"],
        ["daily"] = ["date", "attempt", "level", "cause", "gameTime"],
    };

    /// <summary>The batch, or why it is refused (a reason a client can show).</summary>
    public static EventBatch? Parse(ReadOnlySpan<byte> body, long nowMs, out string? problem)
    {
        try
        {
            // JsonDocument cannot parse from a span, hence the array. Nesting deeper than 8 throws
            // JsonException and so ends in the same answer as broken JSON. The document is
            // disposed on return, which is fine because the batch holds only strings and numbers
            // read out of it, no JsonElement.
            using var doc = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            return Read(doc.RootElement, nowMs, out problem);
        }
        catch (JsonException)
        {
            // The events endpoint compares the problem with this exact text to answer 400 instead
            // of 422, so both places must change together.
            problem = "the body is not JSON";
            return null;
        }
        catch (Refused r)
        {
            problem = r.Message;
            return null;
        }
    }

    /// <summary>
    /// Carries a reason from any depth of the checks straight to Parse, which is where it is
    /// caught. It must not escape this class, so the checking methods are to be reached through
    /// Parse.
    /// </summary>
    private sealed class Refused(string message) : Exception(message);

    private static EventBatch? Read(JsonElement root, long nowMs, out string? problem)
    {
        problem = null;
        if (root.ValueKind != JsonValueKind.Object) throw new Refused("the body must be a JSON object");
        // Runs before the fields are read, so a misspelt name is reported as unknown rather than
        // as a missing field.
        Only(root, "the batch", "batch", "install", "gameVersion", "events");
        var batch = Id(root, "batch");
        var install = Id(root, "install");
        var version = Text(root, "gameVersion", "the batch", required: true)!;
        if (!root.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array) throw new Refused("the batch needs an array 'events'");
        var n = events.GetArrayLength();
        // An empty array is refused as well as one of 501, so a returned batch has at least one
        // item.
        if (n is 0 or > MaxItems) throw new Refused($"a batch holds 1 to {MaxItems} events (this one {n})");
        var items = new List<BatchItem>(n);
        var i = 0;
        foreach (var e in events.EnumerateArray())
        {
            // The number in the reason counts from 0: a fault in the third event is reported as
            // "event 2".
            items.Add(Item(e, $"event {i}", nowMs));
            i++;
        }
        return new EventBatch(batch, install, version, items);
    }

    private static BatchItem Item(JsonElement e, string where, long nowMs)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new Refused($"{where} is not an object");
        if (!e.TryGetProperty("at", out var at) || !at.TryGetInt64(out var atMs)) throw new Refused($"{where} needs 'at', milliseconds since 1970");
        var slack = (long)ClockSlack.TotalMilliseconds;
        // The slack is 172,800,000 ms, in both directions and inclusive. An event stamped three
        // days ago is counted on the server's current day, while one stamped yesterday keeps its
        // own day.
        var day = PlayDataStore.Day(Math.Abs(atMs - nowMs) <= slack ? atMs : nowMs);
        var type = Text(e, "type", where, required: true)!;
        if (type == "analytics")
        {
            Only(e, where, "at", "type", "session", "event", "fields");
            var name = Text(e, "event", where, required: true)!;
            if (!AnalyticsFields.TryGetValue(name, out var allowed)) throw new Refused($"{where}: unknown analytics event '{Safe(name)}'");
            if (!e.TryGetProperty("fields", out var fields) || fields.ValueKind != JsonValueKind.Object) throw new Refused($"{where} needs an object 'fields'");
            // The stand-in adds the game speed below 100 % to every event.
            Only(fields, where, [.. allowed, "gameSpeed"]);
            // The values get one common check whatever their name: bounded text or a whole number
            // that fits a long. So 1.5, true, null and nested objects are refused. The names can
            // be quoted as they are in the reasons, since Only has just let nothing but listed
            // ones through.
            foreach (var f in fields.EnumerateObject())
            {
                if (f.Value.ValueKind == JsonValueKind.String) Bounded(f.Value.GetString()!, $"{where} field '{f.Name}'");
                else if (f.Value.ValueKind != JsonValueKind.Number || !f.Value.TryGetInt64(out _)) throw new Refused($"{where} field '{f.Name}' must be text or a whole number");
            }
            // The fields are kept as the JSON text that was sent, which is why each has to be
            // checked before this point.
            return new BatchItem(atMs, day, new SentEvent(Text(e, "session", where, required: true)!, name, fields.GetRawText()), null);
        }
        if (!RecordFields.TryGetValue(type, out var keys)) throw new Refused($"{where}: unknown type '{Safe(type)}'");
        // The permitted keys depend on the type, so a "tutorial" record that carries "level" is
        // refused.
        Only(e, where, ["at", "type", .. keys]);
        // The last arm stands for "daily": the lookup in RecordFields has already refused any type
        // but the four listed there. Of the fields read here only "cause" may be missing, and
        // AddRollupsAsync relies on that when it reads the others without a null check.
        var r = type switch
        {
            "attempt" => new SentRecord(type)
            {
                Level = Int(e, "level", where, 1, 1_000_000),
                Band = Int(e, "band", where, 0, 100),
                Pattern = Text(e, "pattern", where, required: true),
                Attempt = Int(e, "attempt", where, 1, 1_000_000),
                Outcome = OneOf(e, "outcome", where, "complete", "fail", "quit"),
                Cause = Text(e, "cause", where, required: false),
                GameTime = Number(e, "gameTime", where, 0, 86_400),
                GameSpeed = Int(e, "gameSpeed", where, 1, 1000),
            },
            "tutorial" => new SentRecord(type) { Outcome = OneOf(e, "outcome", where, "shown", "skipped") },
            "option" => new SentRecord(type) { OptionKey = Text(e, "key", where, required: true), OptionValue = Int(e, "value", where, -1_000_000, 1_000_000) },
            _ => new SentRecord(type)
            {
                DailyDate = DateText(e, where),
                Attempt = Int(e, "attempt", where, 1, 1_000_000),
                Level = Int(e, "level", where, 1, 1_000_000),
                Cause = Text(e, "cause", where, required: false),
                GameTime = Number(e, "gameTime", where, 0, 86_400),
            },
        };
        return new BatchItem(atMs, day, null, r);
    }

    /// <summary>
    /// Looks for names too many, not for names missing; those are found when the value is read. The
    /// comparison is exact, so "Level" does not pass for "level".
    /// </summary>
    private static void Only(JsonElement o, string where, params string[] allowed)
    {
        foreach (var p in o.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0) throw new Refused($"{where}: unknown field '{Safe(p.Name)}'");
    }

    /// <summary>
    /// Capitals are refused rather than converted, so an id has a single spelling. The endpoint
    /// compares the install id with its header character by character.
    /// </summary>
    private static string Id(JsonElement o, string name)
    {
        var s = Text(o, name, "the batch", required: true)!;
        if (s.Length != 32 || !s.All(char.IsAsciiHexDigitLower)) throw new Refused($"'{name}' must be 32 lower-case hex digits");
        return s;
    }

    /// <summary>
    /// A JSON null counts as a missing field. With required set the result is never null, which is
    /// what the callers' "!" rests on; an empty string is accepted.
    /// </summary>
    private static string? Text(JsonElement o, string name, string where, bool required)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            return required ? throw new Refused($"{where} needs '{name}'") : null;
        if (v.ValueKind != JsonValueKind.String) throw new Refused($"{where}: '{name}' must be text");
        return Bounded(v.GetString()!, $"{where}: '{name}'");
    }

    /// <summary>
    /// Length counts UTF-16 units, so 64 pass and 65 do not. Surrogates are refused too, which
    /// rules out emoji and other characters beyond the first 65,536 code points, under the same
    /// message as control characters.
    /// </summary>
    private static string Bounded(string s, string what)
    {
        if (s.Length > MaxString) throw new Refused($"{what} is longer than {MaxString} characters");
        foreach (var c in s)
            if (char.IsControl(c) || char.IsSurrogate(c)) throw new Refused($"{what} holds a control character");
        return s;
    }

    /// <summary>
    /// Both bounds are inclusive. A fraction such as 1.5, or a number too large for an int, fails
    /// the conversion and gets the same reason as one out of range.
    /// </summary>
    private static int Int(JsonElement o, string name, string where, int min, int max)
    {
        if (!o.TryGetProperty(name, out var v) || !v.TryGetInt32(out var n) || n < min || n > max)
            throw new Refused($"{where}: '{name}' must be a whole number from {min} to {max}");
        return n;
    }

    /// <summary>
    /// Bounds are inclusive and are written in the invariant culture, so the reason reads the same
    /// whatever the server's locale.
    /// </summary>
    private static double Number(JsonElement o, string name, string where, double min, double max)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || d < min || d > max)
            throw new Refused($"{where}: '{name}' must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return d;
    }

    private static string OneOf(JsonElement o, string name, string where, params string[] values)
    {
        var s = Text(o, name, where, required: true)!;
        return Array.IndexOf(values, s) >= 0 ? s : throw new Refused($"{where}: '{name}' must be one of {string.Join(", ", values)}");
    }

    /// <summary>
    /// The parse serves only as a check and the text itself is returned. It refuses dates that do
    /// not exist, such as 2023-02-30, and short forms such as 2023-2-3.
    /// </summary>
    private static string DateText(JsonElement o, string where)
    {
        var s = Text(o, "date", where, required: true)!;
        return DateOnly.TryParseExact(s, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _) ? s : throw new Refused($"{where}: 'date' must be YYYY-MM-DD");
    }

    // What the client sent, quoted back without anything that could upset a terminal or a page.
    private static string Safe(string s)
    {
        // Needed for names that matched no list, since a field name has not been through Bounded.
        // It is cut to 64 characters first and then masked, so "<b>" comes back as "?b?".
        var cut = s.Length > MaxString ? s[..MaxString] : s;
        return new string(cut.Select(c => char.IsControl(c) || c is '<' or '>' or '&' or '"' ? '?' : c).ToArray());
    }
}
