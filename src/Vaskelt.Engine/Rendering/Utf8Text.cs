using System.Text;

namespace Vaskelt.Engine.Rendering;

/// <summary>
/// A text with its zero-terminated UTF-8 bytes, encoded once per change so drawing text allocates nothing. It can
/// be set from characters as well as from a string: a counter that changes every few frames then makes no
/// string at all, unless someone asks for <see cref="Value"/>.
/// </summary>
public sealed class Utf8Text
{
    private byte[] _bytes = [0];
    private char[] _chars = [];
    private int _length;
    private int _byteCount;
    private string? _value = "";

    /// <summary>The text as a string, made on first asking after a change from characters.</summary>
    public string Value => _value ??= new string(_chars, 0, _length);

    public ReadOnlySpan<char> Chars => _chars.AsSpan(0, _length);

    /// <summary>UTF-8 bytes followed by a 0 byte.</summary>
    public ReadOnlySpan<byte> Bytes => _bytes.AsSpan(0, _byteCount + 1);

    public int Version { get; private set; }

    public void Set(string? value)
    {
        value ??= "";
        if (ReferenceEquals(value, _value) || value.AsSpan().SequenceEqual(Chars))
        {
            // The same text: keep the given string, so a caller's string is returned as it was given.
            _value ??= value;
            return;
        }
        Store(value);
        _value = value;
    }

    public void Set(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars)) return;
        Store(value);
        _value = value.Length == 0 ? "" : null;
    }

    private void Store(ReadOnlySpan<char> value)
    {
        if (_chars.Length < value.Length || _chars.Length > 4 * (value.Length + 16)) _chars = new char[value.Length];
        value.CopyTo(_chars);
        _length = value.Length;
        int count = Encoding.UTF8.GetByteCount(value);
        if (_bytes.Length < count + 1 || _bytes.Length > 4 * (count + 16)) _bytes = new byte[count + 1];
        Encoding.UTF8.GetBytes(value, _bytes);
        _bytes[count] = 0;
        _byteCount = count;
        Version++;
    }
}
