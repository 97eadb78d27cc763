using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kerbside.Game.Garage;

/// <summary>
/// A colour (r, g, b, a in 0..1, stored in a <see cref="Vector4"/> as X, Y, Z, W) in data files: an array
/// [r, g, b, a] (alpha 1 when left out) or an object {"R": .., "G": .., "B": .., "A": ..}.
/// </summary>
public sealed class ColorJsonConverter : JsonConverter<Vector4>
{
    public override Vector4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> c = [0f, 0f, 0f, 1f];
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            var i = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (i >= 4) throw new JsonException("a colour has at most four channels");
                c[i++] = reader.GetSingle();
            }
            if (i < 3) throw new JsonException("a colour needs at least r, g and b");
            return new Vector4(c[0], c[1], c[2], c[3]);
        }
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("a colour is an array or an object");
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            reader.Read();
            var value = reader.GetSingle();
            switch (name)
            {
                case "R": c[0] = value; break;
                case "G": c[1] = value; break;
                case "B": c[2] = value; break;
                case "A": c[3] = value; break;
                default: throw new JsonException($"unknown colour channel \"{name}\"");
            }
        }
        return new Vector4(c[0], c[1], c[2], c[3]);
    }

    public override void Write(Utf8JsonWriter writer, Vector4 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteNumberValue(value.W);
        writer.WriteEndArray();
    }
}
