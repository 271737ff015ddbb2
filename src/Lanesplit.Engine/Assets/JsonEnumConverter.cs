using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lanesplit.Engine;

/// <summary>
/// Maps a member held as <see cref="object"/> to an enum of the type a subclass names: read the way
/// <see cref="Json.ReadOptions"/> reads enums (a name in any case, or a whole number), written as a
/// number, as <see cref="Json"/> writes enums; a missing or malformed value is a <see cref="JsonException"/>
/// with the serializer's own message. Data types read at start-up map their enum members through it
/// (an object-typed member in front of the enum field): the serializer's code over a value type is
/// compiled at run time for each enum type, as no precompiled image holds it, while over
/// <see cref="object"/> it is precompiled.
/// </summary>
public abstract class JsonEnumConverter(Type enumType) : JsonConverter<object>
{
    // A null is the enum's to refuse, as the serializer refuses it for an enum member.
    public override bool HandleNull => true;

    public override object Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                if (reader.GetString() is { } text && Enum.TryParse(enumType, text, ignoreCase: true, out var named) && named is not null) return named;
                break;
            case JsonTokenType.Number:
                if (reader.TryGetInt32(out int number)) return Enum.ToObject(enumType, number);
                break;
        }
        throw new JsonException($"The JSON value could not be converted to {enumType}.");
    }

    public override void Write(Utf8JsonWriter writer, object value, JsonSerializerOptions options)
        => writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
}
