/*
 * Fixes the byte layout that WavFile.Encode writes and the arguments AudioClip accepts. The header
 * fields are read back one by one at their offsets in the standard 44-byte header, then the
 * samples after it.
 */
using System.Buffers.Binary;
using System.Text;
using Vaskelt.Engine.Audio;

namespace Vaskelt.Engine.Tests.Audio;

public class WavFileTests
{
    [Fact]
    public void Clips_encode_as_16_bit_pcm_wav()
    {
        // Six samples in two channels are three frames, and at two bytes a sample they take 12
        // bytes.
        var clip = new AudioClip("t", [0f, 1f, -1f, 0.5f, 2f, float.NaN], 22050, channels: 2);
        var bytes = WavFile.Encode(clip);

        Assert.Equal(44 + 12, bytes.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        // The size field leaves out the first eight bytes, the tag and the field itself.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        // Bytes a second: the rate times two channels times two bytes.
        Assert.Equal(22050 * 4, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));

        // Samples are scaled by 32767 both ways, so -1 gives -32767, and 0.5 is rounded up from
        // 16383.5.
        var pcm = Enumerable.Range(0, 6).Select(i => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i))).ToArray();
        // Out-of-range samples clip, NaN becomes silence.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, 0 }, pcm);
    }

    /// <summary>
    /// Six samples divide evenly by three, so the last row can only fail because of its channel
    /// count.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(8000, 0)]
    [InlineData(8000, 3)]
    public void Clips_need_a_rate_and_one_or_two_channels(int rate, int channels) =>
        Assert.ThrowsAny<ArgumentException>(() => new AudioClip("bad", new float[6], rate, channels));

    [Fact]
    public void Stereo_clips_need_whole_frames() =>
        Assert.Throws<ArgumentException>(() => new AudioClip("odd", new float[5], 8000, 2));
}
