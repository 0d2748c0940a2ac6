/*
 * Lays out a clip as a 44-byte header followed by its samples in their existing order, two
 * little-endian bytes each. The allocating path sizes an array and hands it to the span overload,
 * which does all the writing; saving goes through the same path.
 */
using System.Buffers.Binary;

namespace Vaskelt.Engine.Audio;

/// <summary>Writes clips as 16-bit PCM WAV: for streaming music to a device and for listening to clips offline.</summary>
public static class WavFile
{
    public const int HeaderSize = 44;

    public static int EncodedSize(AudioClip clip) => HeaderSize + clip.Samples.Length * 2;

    public static byte[] Encode(AudioClip clip)
    {
        var bytes = new byte[EncodedSize(clip)];
        Encode(clip, bytes);
        return bytes;
    }

    /// <summary>Writes the file into <paramref name="target"/>, which must hold <see cref="EncodedSize"/> bytes.</summary>
    public static void Encode(AudioClip clip, Span<byte> target)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int dataSize = clip.Samples.Length * 2;
        // Checked before the first write, so a short target is left untouched; bytes beyond the
        // encoded size in a longer one keep their contents.
        if (target.Length < HeaderSize + dataSize) throw new ArgumentException("The target is too small for the clip.", nameof(target));
        "RIFF"u8.CopyTo(target);
        // RIFF counts what follows this field: the 44-byte header less its first 8 bytes, plus the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(target[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(target[8..]);
        "fmt "u8.CopyTo(target[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(target[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(target[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(target[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(target[24..], clip.SampleRate);
        // Bytes per second: stereo at 44100 Hz gives 44100 * 2 * 2 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(target[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(target[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(target[34..], 16);
        "data"u8.CopyTo(target[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(target[40..], dataSize);
        var data = target[HeaderSize..];
        var samples = clip.Samples;
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], ToPcm16(samples[i]));
    }

    public static void Save(AudioClip clip, string path) => File.WriteAllBytes(path, Encode(clip));

    public static short ToPcm16(float sample)
    {
        // Math.Clamp passes NaN through, so it is turned into silence first.
        float s = float.IsNaN(sample) ? 0f : Math.Clamp(sample, -1f, 1f);
        // Scaling by 32767 keeps both signs symmetric: -1 becomes -32767, and -32768 is never
        // produced.
        return (short)MathF.Round(s * short.MaxValue);
    }
}
