/*
 * Gives the board its whole-number cell positions and rectangles, and the JSON form in which level
 * files keep them. Both structs are plain values compared field by field, so they can serve as
 * dictionary keys. The two converters share one pattern: walk the object's properties up to its
 * closing brace, take the known keys, step over the rest, and write the same keys back. A key
 * missing from the file leaves its number at 0.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>A cell position or a size: x the column (to the right), y the row (upwards).</summary>
public readonly struct Vector2Int : IEquatable<Vector2Int>
{
    public readonly int x;
    public readonly int y;

    public Vector2Int(int x, int y) { this.x = x; this.y = y; }

    public static readonly Vector2Int zero = new(0, 0);
    public static readonly Vector2Int up = new(0, 1);
    public static readonly Vector2Int down = new(0, -1);
    /// <summary>
    /// Equal in value to none, so a test against none makes sense for a position but not for a
    /// step.
    /// </summary>
    public static readonly Vector2Int left = new(-1, 0);
    public static readonly Vector2Int right = new(1, 0);

    /// <summary>The position (-1, 0) that stands for "no cell".</summary>
    public static readonly Vector2Int none = new(-1, 0);

    /// <summary>
    /// Works on each axis apart: (2, 3) + up gives (2, 4).
    /// </summary>
    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.x + b.x, a.y + b.y);
    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.x - b.x, a.y - b.y);
    public static Vector2Int operator -(Vector2Int a) => new(-a.x, -a.y);
    public static bool operator ==(Vector2Int a, Vector2Int b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vector2Int a, Vector2Int b) => !(a == b);

    public bool Equals(Vector2Int other) => this == other;
    public override bool Equals(object? obj) => obj is Vector2Int v && this == v;
    /// <summary>
    /// Built from the same two fields that == compares, as hashed collections need.
    /// HashCode.Combine is seeded per process, so the number must not be stored.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(x, y);
    public override string ToString() => $"({x}, {y})";
}

/// <summary>An integer rectangle: corner (xMin, yMin) and size.</summary>
public struct RectInt : IEquatable<RectInt>
{
    /// <summary>
    /// The fields can be written, which lets the converter fill an empty rectangle key by key. As
    /// this is a struct, changing a copy leaves the rectangle it came from as it was.
    /// </summary>
    public int xMin;
    public int yMin;
    public int width;
    public int height;

    public RectInt(int xMin, int yMin, int width, int height)
    {
        this.xMin = xMin; this.yMin = yMin; this.width = width; this.height = height;
    }

    public bool Equals(RectInt o) => xMin == o.xMin && yMin == o.yMin && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is RectInt r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(xMin, yMin, width, height);
}

/// <summary>Vector2Int as the level files write it: {"m_X": 1, "m_Y": 2}.</summary>
public sealed class Vector2IntJsonConverter : JsonConverter<Vector2Int>
{
    public override Vector2Int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("a cell position must be an object");
        int x = 0, y = 0;
        // Ends on the object's own closing brace, where the serializer expects a converter to
        // leave the reader. {"m_Y": 2} gives (0, 2); a key given twice keeps the last value.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("bad cell position");
            string? key = reader.GetString();
            // Moves from the key to its value, which the branches below read or skip.
            reader.Read();
            if (key == "m_X") x = reader.GetInt32();
            else if (key == "m_Y") y = reader.GetInt32();
            else reader.Skip();
        }
        return new Vector2Int(x, y);
    }

    public override void Write(Utf8JsonWriter writer, Vector2Int value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("m_X", value.x);
        writer.WriteNumber("m_Y", value.y);
        writer.WriteEndObject();
    }
}

/// <summary>RectInt as the level files write it: {"m_XMin", "m_YMin", "m_Width", "m_Height"}.</summary>
public sealed class RectIntJsonConverter : JsonConverter<RectInt>
{
    public override RectInt Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("a rectangle must be an object");
        var r = new RectInt();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("bad rectangle");
            string? key = reader.GetString();
            reader.Read();
            switch (key)
            {
                case "m_XMin": r.xMin = reader.GetInt32(); break;
                case "m_YMin": r.yMin = reader.GetInt32(); break;
                case "m_Width": r.width = reader.GetInt32(); break;
                case "m_Height": r.height = reader.GetInt32(); break;
                // Skip passes over a whole nested object or array, so an inner closing brace
                // cannot end the loop early.
                default: reader.Skip(); break;
            }
        }
        return r;
    }

    public override void Write(Utf8JsonWriter writer, RectInt value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("m_XMin", value.xMin);
        writer.WriteNumber("m_YMin", value.yMin);
        writer.WriteNumber("m_Width", value.width);
        writer.WriteNumber("m_Height", value.height);
        writer.WriteEndObject();
    }
}
