using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Loopdrive.Engine;

/// <summary>
/// Reads the store's JSON leniently but exactly. A byte-order mark, comments and trailing commas are
/// passed over; a whole number written as 900, 900.0 or "900" is that number, and one beyond the
/// integer range is held at its limit. A value that is no whole number (true, 9.5, "abc", a list)
/// drops that key alone, and a key given twice keeps its last value; both are named in
/// <see cref="Problems"/>, so the caller can keep the original file. A file that is not a JSON object
/// at all throws a <see cref="JsonException"/>.
/// </summary>
sealed class StoreReading
{
    public readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    public readonly List<string> Problems = new();

    static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static StoreReading Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
        var reading = new StoreReading();
        var reader = new Utf8JsonReader(bytes, Options);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("the file holds no object of named values");
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string key = reader.GetString()!;
            reader.Read();
            int? value = reader.TokenType switch
            {
                JsonTokenType.Number => reader.TryGetInt32(out int exact) ? exact : reader.TryGetDouble(out double d) ? WholeNumber(d) : null,
                JsonTokenType.String => FromText(reader.GetString()!),
                _ => null,
            };
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
            if (value is not { } v)
            {
                reading.Problems.Add($"\"{key}\" is not a whole number");
                reading.values.Remove(key);
                continue;
            }
            if (reading.values.ContainsKey(key)) reading.Problems.Add($"\"{key}\" is given twice (the last is used)");
            reading.values[key] = v;
        }
        if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) throw new JsonException("the file goes on after its object of named values");
        return reading;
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
