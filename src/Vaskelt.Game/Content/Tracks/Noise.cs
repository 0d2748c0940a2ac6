namespace Content.Tracks;

/// <summary>Smooth value noise on a lattice: cheap, deterministic relief and colour variation for scenery.</summary>
internal static class Noise
{
    /// <summary>Noise in 0..1 with features about one unit apart.</summary>
    public static float Value(float x, float z, int seed)
    {
        int ix = (int)MathF.Floor(x), iz = (int)MathF.Floor(z);
        float fx = x - ix, fz = z - iz;
        float sx = fx * fx * (3f - 2f * fx), sz = fz * fz * (3f - 2f * fz);
        float a = Hash(ix, iz, seed), b = Hash(ix + 1, iz, seed);
        float c = Hash(ix, iz + 1, seed), d = Hash(ix + 1, iz + 1, seed);
        return Lerp(Lerp(a, b, sx), Lerp(c, d, sx), sz);
    }

    /// <summary>Two octaves of <see cref="Value"/>, centred on 0 (about -1..1), with features <paramref name="scale"/> metres apart.</summary>
    public static float Relief(float x, float z, float scale, int seed)
    {
        float u = x / scale, v = z / scale;
        return (Value(u, v, seed) - 0.5f) * 1.4f + (Value(u * 2.3f, v * 2.3f, seed + 17) - 0.5f) * 0.6f;
    }

    public static float Hash(int x, int z, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)z * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>A stable seed from a name (string hash codes change between runs).</summary>
    public static int Seed(string name)
    {
        unchecked
        {
            uint h = 2166136261u;
            foreach (char ch in name) h = (h ^ ch) * 16777619u;
            return (int)(h & 0x7FFFFFFF);
        }
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
