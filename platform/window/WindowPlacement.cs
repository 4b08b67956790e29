using System.Text.Json;
using System.Text.Json.Serialization;

namespace BriskWrapper.Platform;

/// <summary>
/// Where the window was and how big, saved in the data folder at quit and read back at start.
/// Size and position are those of the normal (not maximised, not full-screen) window, so that
/// leaving the maximised state returns to them.
/// </summary>
public sealed record WindowPlacement(int x, int y, int width, int height, bool maximized)
{
    public const string fileName = "window.json";

    /// <summary>Smallest window kept; a smaller saved one is grown to it.</summary>
    public const int minWidth = 320;
    public const int minHeight = 480;

    /// <summary>The saved placement, or null when there is none or it cannot be read.</summary>
    public static WindowPlacement? Load(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            var placement = JsonSerializer.Deserialize(File.ReadAllText(path), WindowPlacementJson.Default.WindowPlacement);
            return placement is { width: > 0, height: > 0 } ? placement : null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning("The saved window placement in " + path + " could not be read: " + e.Message);
            return null;
        }
    }

    public void Save(string path)
    {
        try
        {
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(this, WindowPlacementJson.Default.WindowPlacement));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The window placement could not be saved to " + path + ": " + e.Message);
        }
    }

    /// <summary>
    /// This placement fitted to the screen area (x, y, width, height) of a monitor: no larger
    /// than the area, no smaller than the minimum (unless the area is), and moved inside it.
    /// </summary>
    public WindowPlacement ClampTo(int areaX, int areaY, int areaWidth, int areaHeight)
    {
        var w = Math.Clamp(width, Math.Min(minWidth, areaWidth), Math.Max(areaWidth, 1));
        var h = Math.Clamp(height, Math.Min(minHeight, areaHeight), Math.Max(areaHeight, 1));
        var left = Math.Clamp(x, areaX, areaX + areaWidth - w);
        var top = Math.Clamp(y, areaY, areaY + areaHeight - h);
        return this with { x = left, y = top, width = w, height = h };
    }
}

/// <summary>The generated JSON description of the saved placement.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(WindowPlacement))]
internal sealed partial class WindowPlacementJson : JsonSerializerContext;
