namespace VolleyRun.Platform;

/// <summary>
/// Writes stereo 16-bit PCM WAV files as blocks arrive: the header is written first and rewritten with
/// the sizes so far every <see cref="HeaderEveryBytes"/> of sound (and when the file is closed), so a
/// long run streams to disk without holding the audio, and a run that is killed leaves a file that
/// plays up to a few seconds before the kill. The format's sizes are 32-bit: the sound stops being
/// written at <see cref="MaxDataBytes"/> (about 6.2 hours), and <see cref="Full"/> says so. The layout
/// is the engine's <see cref="WavFormat"/>.
/// </summary>
public sealed class WavWriter : IDisposable
{
    /// <summary>The most sound bytes a WAV file's 32-bit sizes can describe, in whole stereo frames.</summary>
    public const long LargestData = WavFormat.LargestData;

    private readonly FileStream _file;
    private readonly byte[] _buffer = new byte[Mixer.MaxRun * 4 * 4];
    private readonly byte[] _header = new byte[WavFormat.HeaderBytes];
    private long _dataBytes, _headerAt;
    public string Path { get; }
    public long Frames => _dataBytes / 4;
    /// <summary>How much sound is written between two rewrites of the header (2 s by default).</summary>
    public long HeaderEveryBytes { get; init; } = 2L * Mixer.SampleRate * 4;
    /// <summary>Sound past this many bytes is not written (the format's limit unless a test sets less).</summary>
    public long MaxDataBytes { get; init; } = LargestData;
    /// <summary>True once the file holds <see cref="MaxDataBytes"/> and later sound is dropped.</summary>
    public bool Full { get; private set; }

    public WavWriter(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        WavFormat.FillHeader(_header, 0);
        _file.Write(_header);
    }

    /// <summary>Appends interleaved stereo samples (−1 … 1; beyond is clipped).</summary>
    public void Write(ReadOnlySpan<float> stereo)
    {
        long room = (MaxDataBytes - _dataBytes) / 2;
        if (stereo.Length > room)
        {
            stereo = stereo[..(int)(room & ~1L)];
            Full = true;
        }
        while (stereo.Length > 0)
        {
            int n = Math.Min(stereo.Length, _buffer.Length / 2);
            WavFormat.ToPcm16(stereo[..n], _buffer);
            _file.Write(_buffer, 0, n * 2);
            _dataBytes += n * 2;
            stereo = stereo.Slice(n);
        }
        if (_dataBytes - _headerAt >= HeaderEveryBytes) RewriteHeader();
    }

    /// <summary>The sizes so far go into the header, and the file's buffer to the system (a kill keeps both).</summary>
    private void RewriteHeader()
    {
        _headerAt = _dataBytes;
        WavFormat.FillHeader(_header, _dataBytes);
        _file.Flush();
        _file.Position = 0;
        _file.Write(_header);
        _file.Seek(0, SeekOrigin.End);
        _file.Flush();
    }

    public void Dispose()
    {
        WavFormat.FillHeader(_header, _dataBytes);
        _file.Position = 0;
        _file.Write(_header);
        _file.Flush(true);
        _file.Dispose();
    }

    /// <summary>
    /// Reads back a file this writer made (16-bit PCM, stereo, 48 kHz) as interleaved floats; anything
    /// else is refused with a message saying what the file is.
    /// </summary>
    public static float[] ReadStereo(string path) => WavFormat.ReadStereo(File.ReadAllBytes(path), path);
}
