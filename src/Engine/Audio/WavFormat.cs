using System.Buffers.Binary;

namespace VolleyRun.Engine;

/// <summary>
/// The layout of the WAV files the game writes (stereo 16-bit PCM at the mixer's rate): the header for a
/// given amount of sound, samples to PCM bytes and back. Writing and reading the files themselves is the
/// platform's (<c>WavWriter</c>).
/// </summary>
public static class WavFormat
{
    /// <summary>Bytes before the sound.</summary>
    public const int HeaderBytes = 44;

    /// <summary>The most sound bytes a WAV file's 32-bit sizes can describe, in whole stereo frames.</summary>
    public const long LargestData = (uint.MaxValue - 36L) & ~3L;

    /// <summary>Fills <paramref name="header"/> (at least <see cref="HeaderBytes"/> long) for <paramref name="dataBytes"/> of sound.</summary>
    public static void FillHeader(Span<byte> header, long dataBytes)
    {
        var s = header;
        uint data = (uint)Math.Min(dataBytes, LargestData);
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], 36 + data);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);      // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 2);      // stereo
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], Mixer.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], Mixer.SampleRate * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 4);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], data);
    }

    /// <summary>Writes <paramref name="samples"/> (−1 … 1; beyond is clipped) as 16-bit PCM into <paramref name="into"/> (two bytes each).</summary>
    public static void ToPcm16(ReadOnlySpan<float> samples, Span<byte> into)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float x = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(into[(i * 2)..], (short)MathF.Round(x * 32767f));
        }
    }

    /// <summary>
    /// Reads back the bytes of a file the game wrote (16-bit PCM, stereo, 48 kHz) as interleaved floats;
    /// anything else is refused with a message naming <paramref name="name"/> and saying what it is.
    /// </summary>
    public static float[] ReadStereo(ReadOnlySpan<byte> bytes, string name)
    {
        var s = bytes;
        if (bytes.Length < HeaderBytes || !s[..4].SequenceEqual("RIFF"u8) || !s[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name} is not a WAV file");
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(s[22..]);
        int rate = BinaryPrimitives.ReadInt32LittleEndian(s[24..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(s[34..]);
        if (channels != 2 || rate != Mixer.SampleRate || bits != 16)
            throw new InvalidDataException($"{name}: {channels} channels, {rate} Hz, {bits} bits; expected 2, {Mixer.SampleRate}, 16");
        int data = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(s[40..]), (uint)(bytes.Length - HeaderBytes));
        var samples = new float[data / 2];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(HeaderBytes + i * 2)..]) / 32767f;
        return samples;
    }
}
