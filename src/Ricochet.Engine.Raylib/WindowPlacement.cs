using System.Text.Json;
using Ricochet.Engine.Diagnostics;

namespace Ricochet.Engine.Raylib;

/// <summary>
/// The desktop window rule: a first start opens at 80 % of the display's height in the game's aspect, never larger
/// than the display; later starts reopen at the player's last windowed size and fullscreen state, kept in a small
/// file beside the saved data. A missing or unreadable file means a first start.
/// </summary>
public sealed record WindowPlacement(int Width, int Height, bool Fullscreen)
{
    public const int MinWidth = 180;
    public const int MinHeight = 320;
    public const float DisplayShare = 0.8f;

    /// <summary>The size for a display of <paramref name="displayWidth"/> × <paramref name="displayHeight"/>: the remembered one, fitted to the display, or the first-start rule.</summary>
    public static WindowPlacement For(int displayWidth, int displayHeight, float aspect, WindowPlacement? remembered)
    {
        if (aspect <= 0f || !float.IsFinite(aspect)) aspect = 9f / 16f;
        if (displayWidth <= 0 || displayHeight <= 0) return remembered ?? new WindowPlacement(540, 960, false);

        if (remembered != null && remembered.Width >= MinWidth && remembered.Height >= MinHeight)
        {
            return remembered with
            {
                Width = Math.Min(remembered.Width, displayWidth),
                Height = Math.Min(remembered.Height, displayHeight),
            };
        }

        var height = (int)(displayHeight * DisplayShare);
        var width = (int)MathF.Round(height * aspect);
        if (width > displayWidth)
        {
            width = displayWidth;
            height = (int)MathF.Round(width / aspect);
        }
        return new WindowPlacement(Math.Max(1, width), Math.Max(1, height), remembered?.Fullscreen ?? false);
    }

    /// <summary>The placement kept in <paramref name="path"/>, or null (logged) when there is none or it cannot be read.</summary>
    public static WindowPlacement? Load(string path, ILog log)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("width", out var w) && w.ValueKind == JsonValueKind.Number && w.TryGetInt32(out var width)
                && root.TryGetProperty("height", out var h) && h.ValueKind == JsonValueKind.Number && h.TryGetInt32(out var height))
            {
                var fullscreen = root.TryGetProperty("fullscreen", out var f) && f.ValueKind == JsonValueKind.True;
                return new WindowPlacement(width, height, fullscreen);
            }
            log.Warning($"[Window] {Path.GetFileName(path)} has no width and height; opening at the default size.");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"[Window] cannot read {Path.GetFileName(path)} ({e.Message}); opening at the default size.");
        }
        return null;
    }

    /// <summary>Writes the placement to <paramref name="path"/> through a temporary file, so a crash never leaves half a file.</summary>
    public void Save(string path, ILog log)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(new { width = Width, height = Height, fullscreen = Fullscreen }));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"[Window] cannot keep the window size in {path}: {e.Message}");
        }
    }
}
