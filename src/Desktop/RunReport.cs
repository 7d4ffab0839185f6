using System.Text.Json;
using System.Text.Json.Serialization;
using ZooRanger.Engine;

namespace ZooRanger.Desktop;

/// <summary>The small JSON summary of a run that --report writes, for scripts and CI.</summary>
public sealed class RunReport
{
    [JsonPropertyName("frames")] public int FramesRun { get; set; }
    [JsonPropertyName("scene")] public string Scene { get; set; } = "";
    [JsonPropertyName("sceneLoadMs")] public double SceneLoadMilliseconds { get; set; }
    [JsonPropertyName("errorCount")] public int ErrorCount { get; set; }
    [JsonPropertyName("errors")] public List<string> Errors { get; set; } = new();
    [JsonIgnore] public string? LastSceneLoaded { get; set; }

    static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    public void Fill(World world)
    {
        Scene = world.Scenes.ActiveScene.Name;
        ErrorCount = world.ErrorCount;
        Errors = world.Errors.Select(e => $"frame {e.Frame}: {e.Context}: {e.Message}").ToList();
    }

    public void Write(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, JsonSerializer.Serialize(this, Options) + "\n");
    }
}
