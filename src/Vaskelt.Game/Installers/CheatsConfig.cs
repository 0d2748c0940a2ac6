using System.Numerics;
using Sources.Utils;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Storage;

namespace Installers;

/// <summary>The hidden gesture that shows the cheats button: six strokes, each "Up", "Down", "Left" or "Right".</summary>
public sealed class CheatsConfig
{
    public const string FileName = "cheats.json";
    public const int Length = 6;

    /// <summary>Used when the file is missing or wrong: the developer panel must never lock itself out.</summary>
    public static readonly string[] DefaultSequence = ["Up", "Up", "Down", "Down", "Left", "Right"];

    public string[] Sequence = DefaultSequence;

    /// <summary>The gesture from the settings file; a fault gets one warning line and the default gesture.</summary>
    public static Vector2[] LoadSequence()
    {
        CheatsConfig config;
        try
        {
            config = ConfigFiles.Load<CheatsConfig>(FileName);
        }
        catch (ConfigFileException e)
        {
            Log.Warning($"{e.Message} The default cheat gesture is used.");
            return Directions(DefaultSequence)!;
        }
        return Parse(config.Sequence) ?? Directions(DefaultSequence)!;
    }

    /// <summary>The directions, or null (with a warning) when the list is not six known words.</summary>
    public static Vector2[]? Parse(string[]? sequence)
    {
        var directions = sequence is { Length: Length } ? Directions(sequence) : null;
        if (directions == null)
            Log.Warning($"{FileName}: \"Sequence\" must be {Length} of \"Up\", \"Down\", \"Left\", \"Right\"; the default cheat gesture is used.");
        return directions;
    }

    private static Vector2[]? Directions(string[] words)
    {
        var result = new Vector2[words.Length];
        for (int i = 0; i < words.Length; i++)
        {
            switch (words[i]?.Trim().ToLowerInvariant())
            {
                case "up": result[i] = SwipeInput.Up; break;
                case "down": result[i] = SwipeInput.Down; break;
                case "left": result[i] = SwipeInput.Left; break;
                case "right": result[i] = SwipeInput.Right; break;
                default: return null;
            }
        }
        return result;
    }
}
