using Raylib_cs;
using static Raylib_cs.Raylib;

namespace ZooRanger.Desktop.Ui;

/// <summary>
/// Pictures of images, loaded from the picture folder (assets/ui/) on first use and kept until
/// <see cref="Dispose"/>. A path that would leave the folder, or a file that cannot be loaded, is
/// reported once and then drawn as the image's shape instead, without trying again every frame.
/// </summary>
public sealed class UiPictures : IDisposable
{
    readonly Dictionary<string, Texture2D> loaded = new(StringComparer.Ordinal);
    string? folder;

    /// <summary>The folder pictures are read from; changing it forgets what was loaded.</summary>
    public string? Folder
    {
        get => folder;
        set
        {
            var full = value == null ? null : System.IO.Path.GetFullPath(value);
            if (full == folder) return;
            Dispose();
            folder = full;
        }
    }

    /// <summary>The texture of a picture path, or false when there is none to draw.</summary>
    public bool TryGet(string picture, out Texture2D texture)
    {
        if (!loaded.TryGetValue(picture, out texture))
        {
            texture = Load(picture);
            loaded[picture] = texture;
        }
        return texture.Id != 0;
    }

    Texture2D Load(string picture)
    {
        var path = Resolve(folder, picture);
        if (path == null)
        {
            Console.Error.WriteLine($"zoo-ranger: picture `{picture}` is not a file inside {folder ?? "the picture folder"}");
            return default;
        }
        var tex = LoadTexture(path);
        if (!IsTextureValid(tex))
        {
            Console.Error.WriteLine($"zoo-ranger: cannot load the picture {path}");
            return default;
        }
        SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>The file a picture path names, if it is a plain relative path that stays inside the folder and exists.</summary>
    public static string? Resolve(string? folder, string picture)
    {
        if (folder == null || !ZooRanger.Engine.UI.Image.IsSafePicturePath(picture)) return null;
        var root = System.IO.Path.GetFullPath(folder);
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, picture));
        var prefix = root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? root : root + System.IO.Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    public void Dispose()
    {
        foreach (var t in loaded.Values)
            if (t.Id != 0) UnloadTexture(t);
        loaded.Clear();
    }
}
