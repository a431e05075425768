using System.Text.Json;

namespace Kelto.Boot;

/// <summary>The boot's JSON records are plain classes with public fields.</summary>
internal static class BootJson
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        // Quotes as \" and text as is, like the engine's serialiser: the backend form is cut out of this text.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, s_options);

    /// <summary>Members the text lacks keep their defaults.</summary>
    public static T? FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, s_options);
}
