using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Rolliko.Engine;

/// <summary>What settings.json holds and how it is written: parsing, serialising, moving a bad file aside, old temp files.</summary>
internal static class SettingsFile
{
    private static readonly TimeSpan StaleTempAge = TimeSpan.FromHours(1);
    private const string TempMark = ".tmp-";

    public static string TempPrefix(string path) => $"{path}{TempMark}{Environment.ProcessId}-";

    /// <summary>
    /// Fills the maps from the file's bytes; returns why the file is unusable, or null. Warnings are for keys read
    /// in a changed form or kept as they are.
    /// </summary>
    public static string? Parse(byte[] bytes, SortedDictionary<string, int> values, SortedDictionary<string, string> kept, List<string> warnings, IReadOnlyCollection<string> textKeys)
    {
        using var doc = SafeFile.ParseJson(bytes, out var problem);
        if (doc is null) return problem;
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
        var dropped = 0;
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            // A key no string can hold cannot be written back either: it goes, with one warning for all of them.
            if (!SafeFile.TryGetName(p, out var name)) { dropped++; continue; }
            values.Remove(name);
            kept.Remove(name);
            if (textKeys.Contains(name))
            {
                kept[name] = p.Value.GetRawText();
                if (p.Value.ValueKind != JsonValueKind.String)
                    warnings.Add($"'{name}' holds {p.Value.ValueKind.ToString().ToLowerInvariant()}, not text; it is kept as it is and the game goes without it");
                continue;
            }
            if (Read(name, p.Value, out var v, out var warning)) values[name] = v;
            else kept[name] = p.Value.GetRawText();
            if (warning is not null) warnings.Add(warning);
        }
        if (dropped > 0)
            warnings.Add(dropped == 1
                ? "one key is not valid text (a lone UTF-16 surrogate); it was dropped"
                : $"{dropped} keys are not valid text (lone UTF-16 surrogates); they were dropped");
        return null;
    }

    /// <summary>A value as a setting; false when it is kept as its JSON text.</summary>
    private static bool Read(string name, JsonElement value, out int v, out string? warning)
    {
        warning = null;
        v = 0;
        if (value.ValueKind != JsonValueKind.Number)
        {
            warning = $"'{name}' holds {value.ValueKind.ToString().ToLowerInvariant()}, not a number; it is kept as it is and a setting of that name uses its default";
            return false;
        }
        if (value.TryGetInt32(out v)) return true;
        if (value.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
        {
            v = (int)d;
            warning = $"the value of '{name}' ({value.GetRawText()}) is read as {v}";
            return true;
        }
        warning = $"the value of '{name}' ({value.GetRawText()}) is not a whole 32-bit number; it is kept as it is and the game uses its default";
        return false;
    }

    /// <summary>Both maps as one JSON object in key order.</summary>
    public static void Serialize(MemoryStream to, SortedDictionary<string, int> values, SortedDictionary<string, string> kept)
    {
        using var w = new Utf8JsonWriter(to, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        using var ints = values.GetEnumerator();
        using var raw = kept.GetEnumerator();
        bool hasInt = ints.MoveNext(), hasKept = raw.MoveNext();
        while (hasInt || hasKept)
        {
            if (hasInt && (!hasKept || string.CompareOrdinal(ints.Current.Key, raw.Current.Key) < 0))
            {
                w.WriteNumber(ints.Current.Key, ints.Current.Value);
                hasInt = ints.MoveNext();
            }
            else
            {
                w.WritePropertyName(raw.Current.Key);
                w.WriteRawValue(raw.Current.Value, skipInputValidation: true);
                hasKept = raw.MoveNext();
            }
        }
        w.WriteEndObject();
    }

    /// <summary>Moves the entry at <paramref name="path"/> aside; returns its new name, or null when it could not be kept.</summary>
    public static string? Quarantine(string path, bool mayCopy)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (var n = 1; EntryExists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            // Moves the entry itself: a link stays a link, a folder a folder, a huge file is not copied.
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget is null) Directory.Move(path, target);
            else File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (!mayCopy) return null;
        try { File.Copy(path, target); return target; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public static bool EntryExists(string path) => FileKind.Of(path).Type != FileType.Missing;

    /// <summary>Temporary files of this copy's name, or of a copy that is no longer running.</summary>
    public static void RemoveStaleTemps(string settingsPath)
    {
        var folder = Path.GetDirectoryName(settingsPath)!;
        IEnumerable<string> temps;
        try { temps = Directory.GetFiles(folder, Path.GetFileName(settingsPath) + TempMark + "*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var temp in temps)
        {
            if (!IsStale(temp, settingsPath)) continue;
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static bool IsStale(string temp, string settingsPath)
    {
        try
        {
            if (DateTime.UtcNow - File.GetLastWriteTimeUtc(temp) > StaleTempAge) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        var tail = Path.GetFileName(temp)[(Path.GetFileName(settingsPath).Length + TempMark.Length)..];
        var dash = tail.IndexOf('-');
        var pidText = dash < 0 ? tail : tail[..dash];
        if (!int.TryParse(pidText, NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) return true;
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = Process.GetProcessById(pid);
            return p.HasExited;
        }
        catch (ArgumentException) { return true; }
        catch (InvalidOperationException) { return true; }
    }
}
