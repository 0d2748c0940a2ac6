/*
 * Keeps one static table of 32 layer names, one slot for each bit of an int mask. Names have to be
 * defined before masks are built from them, because GetMask looks each one up and throws when it
 * is missing.
 */
namespace Vaskelt.Engine.Scenes;

/// <summary>Named layers (0..31) and masks built from them. The game defines its names at start-up.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int All = ~0;

    private static readonly string?[] Names = new string?[32];
    private static readonly object Gate = new();

    static Layers() => Names[0] = "Default";

    public static void Define(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        lock (Gate)
        {
            // A name belongs to one layer at most. Giving a layer its own name again passes, and a
            // new name replaces the old one.
            var existing = Array.IndexOf(Names, name);
            if (existing >= 0 && existing != layer)
                throw new InvalidOperationException($"Layer \"{name}\" is already layer {existing}.");
            Names[layer] = name;
        }
    }

    /// <summary>Index of a named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        lock (Gate) return Array.IndexOf(Names, name);
    }

    public static string? LayerToName(int layer) => layer is >= 0 and <= 31 ? Names[layer] : null;

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer < 0) throw new ArgumentException($"No layer is named \"{name}\".", nameof(names));
            // Names of layers 0 and 3 give 1 | 8 = 9; no names give 0.
            mask |= 1 << layer;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
