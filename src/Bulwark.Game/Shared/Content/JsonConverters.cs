/*
 * Turns the written forms of points and colours in the content JSON into values and back. A point
 * is an array of exactly three finite numbers and a colour is a hex string. Vec3 names its
 * converter by attribute, while the colour converter works because the content options list it.
 * Malformed input ends in a JsonException, which the content readers turn into an error naming the
 * entry.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Bulwark.Game.Shared.Content;

internal sealed class Vec3JsonConverter : JsonConverter<Vec3>
{
    public override Vec3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected [x, y, z]");
        Span<float> v = stackalloc float[3];
        var n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // The token type is tested first because TryGetSingle throws on a token that is not a
            // number. The n == 3 test stops a fourth number from being stored past the span: [1,
            // 2, 3, 4] fails at the 4.
            if (reader.TokenType != JsonTokenType.Number || n == 3 || !reader.TryGetSingle(out var f) || !float.IsFinite(f))
                throw new JsonException("expected [x, y, z]");
            v[n++] = f;
        }
        // Catches arrays that end early, such as [1, 2], where n is 2.
        if (n != 3) throw new JsonException("expected [x, y, z]");
        return new Vec3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vec3 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteEndArray();
    }
}

internal sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String && Color.TryParseHex(reader.GetString(), out var c)) return c;
        throw new JsonException("expected a colour \"#rrggbb\" or \"#rrggbbaa\"");
    }

    /// <summary>
    /// Alpha is written only when it is not 255, so an opaque colour keeps the short six-digit
    /// form.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
        writer.WriteStringValue($"#{value.R8:x2}{value.G8:x2}{value.B8:x2}{(value.A8 == 255 ? "" : value.A8.ToString("x2", System.Globalization.CultureInfo.InvariantCulture))}");
}
