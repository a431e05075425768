/*
 * Lets JSON carry a colour in several forms while writing only one. Read picks the form from the
 * current token, and each branch that succeeds leaves the reader on the value's last token, as
 * System.Text.Json requires of a converter. Write relies on Color.ToString, whose output
 * Color.FromHex reads back.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kelto.Engine.Rendering;

/// <summary>Stores a colour as "#RRGGBBAA"; reads that, "#RRGGBB", [r, g, b(, a)] or {"R":…, "G":…, "B":…, "A":…}.</summary>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return Color.FromHex(reader.GetString()!);
            case JsonTokenType.StartArray:
            {
                // Alpha starts at 255, so a three-entry array is opaque: [10, 20, 30] gives 10,
                // 20, 30, 255.
                Span<byte> c = [0, 0, 0, 255];
                int n = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    // Tested before the store, so a fifth entry raises a JsonException rather than
                    // an index error.
                    if (n >= 4) throw new JsonException("A colour array has 3 or 4 entries.");
                    c[n++] = reader.GetByte();
                }
                if (n < 3) throw new JsonException("A colour array has 3 or 4 entries.");
                return new Color(c[0], c[1], c[2], c[3]);
            }
            case JsonTokenType.StartObject:
            {
                // Absent members keep these defaults, with alpha at 255: {"G": 7} reads as 0, 7,
                // 0, 255.
                var color = new Color(0, 0, 0);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string name = reader.GetString()!;
                    reader.Read();
                    byte v = reader.GetByte();
                    // Names match in either case, and a repeated member overwrites the earlier
                    // value.
                    switch (name.ToUpperInvariant())
                    {
                        case "R": color.R = v; break;
                        case "G": color.G = v; break;
                        case "B": color.B = v; break;
                        case "A": color.A = v; break;
                        default: throw new JsonException($"A colour has no member \"{name}\".");
                    }
                }
                return color;
            }
            default:
                throw new JsonException("A colour is \"#RRGGBB(AA)\", an array or an object.");
        }
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToString());
}
