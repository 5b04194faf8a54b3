using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korvane.Content;

/// <summary>
/// The scene-list asset: the scenes of the packages, in order, as asset paths. Its file is UTF-8 JSON:
/// <c>{ "scenes": [ "Assets/HotUpdateAsset/Scenes/Start.scene" ] }</c>.
/// </summary>
public sealed class SceneList
{
    public SceneList(IEnumerable<string> scenePaths)
    {
        ArgumentNullException.ThrowIfNull(scenePaths);
        ScenePaths = scenePaths.ToArray();
        if (ScenePaths.Any(string.IsNullOrWhiteSpace))
            throw new ArgumentException("A scene path is empty.", nameof(scenePaths));
    }

    public IReadOnlyList<string> ScenePaths { get; }

    /// <summary>Reads the asset's bytes; raises <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static SceneList Parse(ReadOnlySpan<byte> json)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"The scene list is not valid JSON: {ex.Message}", ex);
        }

        if (root is not JsonObject { } list || list["scenes"] is not JsonArray scenes)
            throw new InvalidDataException("The scene list must be an object with a \"scenes\" array.");
        var paths = new List<string>(scenes.Count);
        foreach (JsonNode? scene in scenes)
        {
            if (scene is not JsonValue value || !value.TryGetValue(out string? path) || string.IsNullOrWhiteSpace(path))
                throw new InvalidDataException("Every entry of \"scenes\" must be a scene path.");
            paths.Add(path);
        }

        return new SceneList(paths);
    }

    public byte[] ToBytes() =>
        Encoding.UTF8.GetBytes(new JsonObject { ["scenes"] = new JsonArray(ScenePaths.Select(p => (JsonNode)p).ToArray()) }.ToJsonString());
}
