using System.Text.Json;
using System.Text.Json.Serialization;
using Lanesplit.Engine;

namespace Lanesplit.Core;

/// <summary>Reads an audio clip named in a data asset ("Click", "Sfx/Horn") through <see cref="AudioClips.Get"/>;
/// writes the clip's name. An unknown name reads as no clip.</summary>
public sealed class AudioClipNameConverter : JsonConverter<AudioClip?>
{
    public override AudioClip? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String) throw new JsonException("an audio clip is named by a text");
        return AudioClips.Get(reader.GetString());
    }

    public override void Write(Utf8JsonWriter writer, AudioClip? value, JsonSerializerOptions options)
    {
        if (value is null) writer.WriteNullValue();
        else writer.WriteStringValue(value.Name);
    }
}

/// <summary>Reads a list of audio clips named in a data asset; unknown names read as no clip.</summary>
public sealed class AudioClipNameListConverter : JsonConverter<List<AudioClip?>>
{
    private static readonly AudioClipNameConverter one = new();

    public override List<AudioClip?> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var list = new List<AudioClip?>();
        if (reader.TokenType == JsonTokenType.Null) return list;
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a clip list is an array of names");
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            list.Add(one.Read(ref reader, typeof(AudioClip), options));
        return list;
    }

    public override void Write(Utf8JsonWriter writer, List<AudioClip?> value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var c in value) one.Write(writer, c, options);
        writer.WriteEndArray();
    }
}
