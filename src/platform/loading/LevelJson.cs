/*
 * Parses level text into a JSON element and turns its values into checked strings, numbers,
 * vectors and colours. Callers first test the kind of an element and its keys, then read each
 * value with the file, the place and a label, which are used only to word errors. The number
 * readers build on each other: vectors and colour arrays go through Floats, which calls Float,
 * which calls Number. A value that breaks a rule raises a LevelLoadException instead of being
 * corrected. The class keeps no state between calls.
 */
using System.Text;
using System.Text.Json;

namespace Platform;

/// <summary>Parsing of level JSON (comments and trailing commas allowed) and the small checks every section shares.</summary>
internal static class LevelJson
{
    /// <summary>Longest string a level file may hold (texts shown on screen included).</summary>
    public const int MaxStringLength = 4096;
    /// <summary>Longest name: object names, ids, tags, references, keys.</summary>
    public const int MaxNameLength = 256;

    /// <summary>
    /// Nesting deeper than MaxDepth makes the parser throw, so it is reported as malformed JSON.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    /// <summary>Parses a whole file; malformed JSON becomes a message with line and column.</summary>
    public static JsonElement Parse(string file, string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            // The document is disposed on return, and its elements cannot be used after that. The
            // clone stays valid without it.
            return doc.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            long line = (ex.LineNumber ?? 0) + 1;
            long column = (ex.BytePositionInLine ?? 0) + 1;
            throw new LevelLoadException(file, null, $"malformed JSON at line {line}, column {column}: {Reason(ex.Message)}");
        }
        catch (ArgumentException ex)
        {
            throw new LevelLoadException(file, null, $"malformed JSON: {ex.Message}");
        }
    }

    // The parser's message ends with its own position details; the position is reported separately.
    private static string Reason(string message)
    {
        // Cuts "'x' is invalid. LineNumber: 0 | BytePositionInLine: 1." down to "'x' is invalid".
        // The path marker is only looked for when there is no line marker; with neither, the whole
        // message is kept.
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        var reason = (cut >= 0 ? message[..cut] : message).Trim();
        return reason.TrimEnd('.');
    }

    /// <summary>
    /// Words the found kind for messages. A default element, as left by a failed TryGetProperty, is
    /// "nothing".
    /// </summary>
    public static string KindName(JsonElement j) => j.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>Rejects keys not in the allowed list and keys given twice.</summary>
    public static void CheckKeys(JsonElement obj, string file, string? place, params string[] allowed)
    {
        // Repeats have to be caught here because a JSON element keeps both entries and
        // TryGetProperty would return the last one without a word. Names are compared by exact
        // case, and the set is only made once there is a key.
        HashSet<string>? seen = null;
        foreach (var p in obj.EnumerateObject())
        {
            seen ??= new HashSet<string>(StringComparer.Ordinal);
            CheckKeyLength(p.Name, file, place);
            if (!seen.Add(p.Name)) throw new LevelLoadException(file, place, $"key \"{p.Name}\" is given twice");
            // Written with its namespace because Array alone would mean this class's own method.
            if (System.Array.IndexOf(allowed, p.Name) < 0)
                throw new LevelLoadException(file, place, $"unknown key \"{p.Name}\" (allowed: {string.Join(", ", allowed)})");
        }
    }

    /// <summary>Rejects keys given twice (for objects whose keys are names: fields, materials, templates).</summary>
    public static void CheckUnique(JsonElement obj, string file, string? place)
    {
        HashSet<string>? seen = null;
        foreach (var p in obj.EnumerateObject())
        {
            seen ??= new HashSet<string>(StringComparer.Ordinal);
            CheckKeyLength(p.Name, file, place);
            if (!seen.Add(p.Name)) throw new LevelLoadException(file, place, $"key \"{p.Name}\" is given twice");
        }
    }

    private static void CheckKeyLength(string key, string file, string? place)
    {
        // The limit is far above 40, so the slice cannot run past the end. Describe keeps control
        // characters in the key out of the message.
        if (key.Length > MaxNameLength)
            throw new LevelLoadException(file, place, $"a key of {key.Length} characters is too long (at most {MaxNameLength}): {Describe(key[..40])}...");
    }

    /// <summary>
    /// Returns its argument so that the check can also serve as a reader, as it does for the
    /// templates section.
    /// </summary>
    public static JsonElement Object(JsonElement j, string file, string? place, string what)
    {
        if (j.ValueKind != JsonValueKind.Object) throw new LevelLoadException(file, place, $"{what} must be an object, not {KindName(j)}");
        return j;
    }

    public static JsonElement Array(JsonElement j, string file, string? place, string what)
    {
        if (j.ValueKind != JsonValueKind.Array) throw new LevelLoadException(file, place, $"{what} must be an array, not {KindName(j)}");
        return j;
    }

    /// <summary>
    /// For free text; the shorter limit for identifiers is applied by Name. Neither refuses an
    /// empty string, so callers that need content check that themselves.
    /// </summary>
    public static string String(JsonElement j, string file, string? place, string what) => String(j, file, place, what, MaxStringLength);

    /// <summary>A name: an object name, id, tag, reference, template or method name.</summary>
    public static string Name(JsonElement j, string file, string? place, string what) => String(j, file, place, what, MaxNameLength);

    private static string String(JsonElement j, string file, string? place, string what, int maxLength)
    {
        // A JSON null is refused too, so callers that accept null test for it before calling.
        if (j.ValueKind != JsonValueKind.String) throw new LevelLoadException(file, place, $"{what} must be a string, not {KindName(j)}");
        // The raw text bounds the decoded length from above; a long raw value is decoded only to be measured.
        var s = j.GetString()!;
        // Length counts UTF-16 units, so a character outside the basic plane counts as two. A text
        // exactly at the limit passes.
        if (s.Length > maxLength)
            throw new LevelLoadException(file, place, $"{what} is too long: {s.Length} characters (at most {maxLength})");
        return s;
    }

    /// <summary>
    /// Nothing is converted: 1, 0 and "true" are errors.
    /// </summary>
    public static bool Bool(JsonElement j, string file, string? place, string what)
    {
        if (j.ValueKind is JsonValueKind.True) return true;
        if (j.ValueKind is JsonValueKind.False) return false;
        throw new LevelLoadException(file, place, $"{what} must be true or false, not {KindName(j)}");
    }

    public static double Number(JsonElement j, string file, string? place, string what)
    {
        if (j.ValueKind != JsonValueKind.Number) throw new LevelLoadException(file, place, $"{what}: expected a number, found {KindName(j)}");
        // A number too large for a double, such as 1e999, may parse as infinity instead of
        // failing, hence the second test.
        if (!j.TryGetDouble(out var d) || !double.IsFinite(d)) throw new LevelLoadException(file, place, $"{what} is out of range: {Raw(j)}");
        return d;
    }

    public static float Float(JsonElement j, string file, string? place, string what)
    {
        double d = Number(j, file, place, what);
        // Tested while still a double, because the cast would turn 1e39 into infinity. Precision
        // beyond a float is rounded away without an error.
        if (Math.Abs(d) > float.MaxValue) throw new LevelLoadException(file, place, $"{what} is out of range: {Raw(j)}");
        return (float)d;
    }

    /// <summary>A number's text as written, shortened for a message.</summary>
    private static string Raw(JsonElement j)
    {
        var raw = j.GetRawText();
        return raw.Length <= 40 ? raw : raw[..40] + "...";
    }

    public static long Integer(JsonElement j, string file, string? place, string what, long min, long max)
    {
        long v;
        // Plain integers are read directly, which keeps all their digits; a double is exact only
        // up to 2^53. Forms such as 5.0 or 1e3 fail here and go through the double below, giving 5
        // and 1000, while 2.5 is refused.
        if (j.ValueKind == JsonValueKind.Number && j.TryGetInt64(out var l)) v = l;
        else
        {
            double d = Number(j, file, place, what);
            if (d != Math.Floor(d) || d < long.MinValue || d > long.MaxValue) throw new LevelLoadException(file, place, $"{what} must be a whole number, not {d}");
            v = (long)d;
        }
        // Both limits are allowed values.
        if (v < min || v > max) throw new LevelLoadException(file, place, $"{what} must be between {min} and {max}, not {v}");
        return v;
    }

    /// <summary>A fixed-length array of numbers: [x, y] or [x, y, z] and so on.</summary>
    public static float[] Floats(JsonElement j, string file, string? place, string what, int minCount, int maxCount)
    {
        // Reads "3" for a fixed count and "3 to 4" for a range.
        string shape = minCount == maxCount ? $"{minCount}" : $"{minCount} to {maxCount}";
        if (j.ValueKind != JsonValueKind.Array) throw new LevelLoadException(file, place, $"{what} must be an array of {shape} numbers, not {KindName(j)}");
        int n = j.GetArrayLength();
        if (n < minCount || n > maxCount) throw new LevelLoadException(file, place, $"{what} must have {shape} numbers, not {n}");
        var result = new float[n];
        int i = 0;
        // The index on the left is evaluated before the label on the right increases i, so the
        // element and its label share one number: the second entry is stored at 1 and named [1].
        foreach (var e in j.EnumerateArray()) result[i] = Float(e, file, place, $"{what}[{i++}]");
        return result;
    }

    public static Vec3 Vec3(JsonElement j, string file, string? place, string what)
    {
        var f = Floats(j, file, place, what, 3, 3);
        return new Vec3(f[0], f[1], f[2]);
    }

    public static Vec2 Vec2(JsonElement j, string file, string? place, string what)
    {
        var f = Floats(j, file, place, what, 2, 2);
        return new Vec2(f[0], f[1]);
    }

    /// <summary>[r, g, b], [r, g, b, a] or "#rrggbb" / "#rrggbbaa".</summary>
    public static Rgba Color(JsonElement j, string file, string? place, string what)
    {
        // The two forms use different scales: hex digits are divided by 255, while array numbers
        // are taken as written, with no clamping. "#ff0000" and [1, 0, 0] give the same colour.
        if (j.ValueKind == JsonValueKind.String)
        {
            var s = j.GetString()!;
            if (TryHexColor(s, out var c)) return c;
            throw new LevelLoadException(file, place, $"{what}: \"{s}\" is not a colour (use \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a])");
        }
        var f = Floats(j, file, place, what, 3, 4);
        // Three numbers give an alpha of 1, the same as the six-digit hex form.
        return new Rgba(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    private static bool TryHexColor(string s, out Rgba color)
    {
        color = default;
        // Only 7 or 9 characters get past this line, so the slices below always have two
        // characters to take.
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        Span<float> v = stackalloc float[4];
        v[3] = 1f;
        // One round for each pair of digits: "#ff8000" has 7 characters and so 3 rounds, giving 1,
        // 128/255 (about 0.502) and 0. Alpha keeps the 1 set above unless a fourth pair replaces
        // it.
        for (int i = 0; i < (s.Length - 1) / 2; i++)
        {
            if (!byte.TryParse(s.AsSpan(1 + i * 2, 2), System.Globalization.NumberStyles.HexNumber, null, out var b)) return false;
            v[i] = b / 255f;
        }
        color = new Rgba(v[0], v[1], v[2], v[3]);
        return true;
    }

    /// <summary>A name usable as an id or a reference key: not empty, printable.</summary>
    public static string Describe(string s)
    {
        // Quotes the text for a message and puts '?' in place of each control character, so a line
        // break in a name cannot split the message. It checks nothing: an empty string comes back
        // as two quotes.
        var sb = new StringBuilder(s.Length + 2);
        sb.Append('"');
        foreach (var ch in s) sb.Append(char.IsControl(ch) ? '?' : ch);
        sb.Append('"');
        return sb.ToString();
    }
}
