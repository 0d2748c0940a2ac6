using System.Text;

namespace Vaskelt.Engine.Rendering;

/// <summary>A string with its zero-terminated UTF-8 bytes, encoded once per change so drawing text allocates nothing.</summary>
public sealed class Utf8Text
{
    private byte[] _bytes = [0];

    public string Value { get; private set; } = "";

    /// <summary>UTF-8 bytes followed by a 0 byte.</summary>
    public ReadOnlySpan<byte> Bytes => _bytes;

    public int Version { get; private set; }

    public void Set(string? value)
    {
        value ??= "";
        if (value == Value) return;
        Value = value;
        int count = Encoding.UTF8.GetByteCount(value);
        if (_bytes.Length < count + 1 || _bytes.Length > 4 * (count + 16)) _bytes = new byte[count + 1];
        Encoding.UTF8.GetBytes(value, _bytes);
        _bytes[count] = 0;
        Version++;
    }
}
