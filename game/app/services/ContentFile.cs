using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Code.App.Services;

/// <summary>Reads a settings file under content/; a missing or malformed file, an unknown key or a value of the wrong kind fails naming the file.</summary>
public static class ContentFile
{
    public static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A misspelt key would otherwise leave its default in place without a word.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter() },
    };

    public static T Load<T>(IResources resources, string path) where T : class
    {
        var text = resources.Load<string>(path) ?? throw new InvalidDataException($"content/{path}: file is missing");
        return Parse<T>(text, path);
    }

    public static T Parse<T>(string json, string path) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Json) ?? throw new InvalidDataException($"content/{path}: file is empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"content/{path}: {e.Message}", e);
        }
    }
}
