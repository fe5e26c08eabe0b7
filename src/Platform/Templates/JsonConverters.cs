/*
 * Lets template JSON give vectors, rects and colours in short forms, through converters that
 * ComponentRegistry.JsonOptions registers. Each converter's Read hands the reader to
 * FloatArrays.Read with the least and greatest count it accepts, then builds its value from the
 * returned slots; only a colour string is parsed apart from that. Bad input surfaces as an
 * exception, which ComponentRegistry.ApplyFields logs before skipping the member. Writing always
 * produces the array form, in the slot order that reading expects.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brindle.Platform.Core;

namespace Brindle.Platform.Templates;

/// <summary>Reads vectors, colours and rects from arrays ([x, y]) or objects ({"x": 1, "y": 2}).</summary>
internal static class FloatArrays
{
    public static float[] Read(ref Utf8JsonReader reader, int min, int max, string what) => Read(ref reader, min, max, what, out _);

    /// <summary>
    /// Expects the reader on the value's first token and leaves it on the closing bracket or brace,
    /// as a JsonConverter must. The result always has max slots, with zero in those not given;
    /// count tells how many are taken as given.
    /// </summary>
    public static float[] Read(ref Utf8JsonReader reader, int min, int max, string what, out int count)
    {
        var values = new float[max];
        int n = 0;
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // Checked before the store, so a third number for a Vector2 gives a JsonException
                // rather than an index error.
                if (n >= max) throw new JsonException($"{what} takes at most {max} numbers");
                values[n++] = reader.GetSingle();
            }
        }
        else if (reader.TokenType == JsonTokenType.StartObject)
        {
            // Here the what text selects the member names as well as wording the errors, so
            // changing a converter's "colour" or "rect" changes which members it accepts.
            string[] names = what == "colour" ? new[] { "r", "g", "b", "a" } : what == "rect" ? new[] { "x", "y", "width", "height" } : new[] { "x", "y", "z" };
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string name = reader.GetString()!.ToLowerInvariant();
                reader.Read();
                int idx = Array.IndexOf(names, name);
                if (idx < 0 && what == "rect") idx = name switch { "w" => 2, "h" => 3, _ => -1 };
                // The max test also rejects names that are listed but do not fit: "z" has index 2,
                // so a Vector2 refuses it.
                if (idx < 0 || idx >= max) throw new JsonException($"unknown {what} member \"{name}\"");
                values[idx] = reader.GetSingle();
                // Highest slot seen, not the number of members: {"r": 1, "a": 0.5} gives 4, so the
                // alpha counts as given.
                n = Math.Max(n, idx + 1);
            }
            // Objects may omit members, which stay zero: {"y": 2} reads as (0, 2). Arrays get no
            // such allowance and fail the check below.
            if (n < min) n = min;
        }
        else throw new JsonException($"a {what} must be an array or an object");
        if (n < min) throw new JsonException($"{what} needs at least {min} numbers");
        count = n;
        return values;
    }
}

internal sealed class Vector2Converter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var v = FloatArrays.Read(ref reader, 2, 2, "vector");
        return new Vector2(v[0], v[1]);
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray(); writer.WriteNumberValue(value.X); writer.WriteNumberValue(value.Y); writer.WriteEndArray();
    }
}

internal sealed class Vector3Converter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var v = FloatArrays.Read(ref reader, 2, 3, "vector");
        // The minimum is 2, so [1, 2] is accepted with z = 0.
        return new Vector3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray(); writer.WriteNumberValue(value.X); writer.WriteNumberValue(value.Y); writer.WriteNumberValue(value.Z); writer.WriteEndArray();
    }
}

internal sealed class RectConverter : JsonConverter<Rect>
{
    public override Rect Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var v = FloatArrays.Read(ref reader, 4, 4, "rect");
        return new Rect(v[0], v[1], v[2], v[3]);
    }

    public override void Write(Utf8JsonWriter writer, Rect value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X); writer.WriteNumberValue(value.Y); writer.WriteNumberValue(value.Width); writer.WriteNumberValue(value.Height);
        writer.WriteEndArray();
    }
}

/// <summary>Colours as [r, g, b, a] in 0..1 (alpha optional), {"r":..}, or "#RRGGBB" / "#RRGGBBAA".</summary>
internal sealed class ColorConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            string s = reader.GetString()!.TrimStart('#');
            if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgba))
                throw new JsonException($"bad colour \"{reader.GetString()}\"");
            // Six digits are shifted up to make room for an opaque alpha: FF8000 becomes FF8000FF,
            // so both lengths unpack alike.
            if (s.Length == 6) rgba = (rgba << 8) | 0xFF;
            return new Color(((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
        }
        // Must be noted before the read, which moves the reader on to the closing token.
        bool isObject = reader.TokenType == JsonTokenType.StartObject;
        var v = FloatArrays.Read(ref reader, 3, 4, "colour", out int count);
        // Three numbers mean opaque; an object without "a" likewise.
        float a = count >= 4 ? v[3] : 1f;
        if (isObject && count < 4) a = 1f;
        return new Color(v[0], v[1], v[2], a);
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.R); writer.WriteNumberValue(value.G); writer.WriteNumberValue(value.B); writer.WriteNumberValue(value.A);
        writer.WriteEndArray();
    }
}
