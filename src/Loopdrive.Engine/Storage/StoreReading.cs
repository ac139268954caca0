using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Loopdrive.Engine;

/// <summary>
/// Reads the store's JSON leniently but exactly. A byte-order mark, comments and trailing commas are
/// passed over; a whole number written as 900, 900.0 or "900" is that number, and one beyond the
/// integer range is held at its limit. A value that is no whole number (true, 9.5, "abc", a list, bytes
/// that are no UTF-8 text) drops that key alone, and a key given twice keeps its last value; both are
/// named in <see cref="Problems"/>, so the caller can keep the original file and mend the dropped keys
/// (<see cref="Dropped"/>) from elsewhere. A file that is not a JSON object at all throws a <see cref="JsonException"/>.
/// </summary>
sealed class StoreReading
{
    public readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    public readonly List<string> Problems = new();
    /// <summary>Keys whose value could not be read (a name that is no text at all is not among them).</summary>
    public readonly HashSet<string> Dropped = new(StringComparer.Ordinal);

    static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static StoreReading Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
        var reading = new StoreReading();
        var reader = new Utf8JsonReader(bytes, Options);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("the file holds no object of named values");
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string? key = Text(ref reader);
            string named = key ?? Printable.Escape(Encoding.UTF8.GetString(reader.ValueSpan));
            reader.Read();
            int? value = reader.TokenType switch
            {
                JsonTokenType.Number => reader.TryGetInt32(out int exact) ? exact : reader.TryGetDouble(out double d) ? WholeNumber(d) : null,
                JsonTokenType.String => Text(ref reader) is { } text ? FromText(text) : null,
                _ => null,
            };
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
            if (key == null)
            {
                reading.Problems.Add($"a name is not valid text (\"{named}\")");
                continue;
            }
            if (value is not { } v)
            {
                reading.Problems.Add($"\"{Printable.Escape(key)}\" is not a whole number");
                reading.values.Remove(key);
                reading.Dropped.Add(key);
                continue;
            }
            if (reading.values.ContainsKey(key)) reading.Problems.Add($"\"{Printable.Escape(key)}\" is given twice (the last is used)");
            reading.values[key] = v;
            reading.Dropped.Remove(key);
        }
        if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) throw new JsonException("the file goes on after its object of named values");
        return reading;
    }

    /// <summary>The string the reader is on, or null when its bytes are no UTF-8 text (an editor's Latin-1, say).</summary>
    static string? Text(ref Utf8JsonReader reader)
    {
        try { return reader.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    static int? FromText(string text)
    {
        text = text.Trim();
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int exact)) return exact;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? WholeNumber(d) : null;
    }

    static int? WholeNumber(double d)
    {
        if (!double.IsFinite(d) || Math.Floor(d) != d) return null;
        return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
    }
}
