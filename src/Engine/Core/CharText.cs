namespace VolleyRun.Engine;

/// <summary>
/// The text of a label or a screen text: a string, or characters set by <see cref="Set"/> and kept in
/// the owner's own buffer, made a string only when someone reads <see cref="Text"/>. So a text made of
/// changing parts (a gate's value raised by every hit, a value popping over the squad) costs no string.
/// Held as a field of its owner (a mutable struct: call it through the field).
/// </summary>
public struct CharText
{
    private string? _text;
    private char[]? _chars;
    private int _charCount;
    private bool _fromChars;

    /// <summary>The text; after <see cref="Set"/> the string is made at the first read.</summary>
    public string Text
    {
        get
        {
            if (_fromChars)
            {
                _text = new string(_chars!, 0, _charCount);
                _fromChars = false;
            }
            return _text ?? "";
        }
        set
        {
            _text = value ?? "";
            _fromChars = false;
        }
    }

    /// <summary>The text's characters, as drawing reads them: no string is made.</summary>
    public readonly ReadOnlySpan<char> Chars => _fromChars ? _chars.AsSpan(0, _charCount) : (_text ?? "").AsSpan();

    /// <summary>Sets the text from characters, copied into the own buffer (made at least <paramref name="minBuffer"/> long when it must grow).</summary>
    public void Set(ReadOnlySpan<char> chars, int minBuffer)
    {
        if (!_fromChars && chars.SequenceEqual(_text ?? "")) return;
        if (_chars == null || _chars.Length < chars.Length) _chars = new char[Math.Max(minBuffer, chars.Length)];
        chars.CopyTo(_chars);
        _charCount = chars.Length;
        _fromChars = true;
    }

    /// <summary>Makes the own buffer hold <paramref name="count"/> characters now, so a later <see cref="Set"/> does not make it.</summary>
    public void Reserve(int count)
    {
        if (_chars == null || _chars.Length < count) _chars = new char[count];
    }
}
