namespace VolleyRun.Desktop;

/// <summary>A sound card as the audio output sees it: it asks for blocks of a fixed size and may go away.</summary>
public interface IAudioDevice
{
    /// <summary>Opens the device; false (with the reason) when there is none to open.</summary>
    bool TryOpen(out string problem);
    /// <summary>Frames the device wants right now: one whole block, or 0 when its buffers are full.</summary>
    int FramesWanted();
    /// <summary>Hands over one block of interleaved stereo samples (exactly the frames that were wanted).</summary>
    void Write(ReadOnlySpan<float> stereo);
    /// <summary>True once the device has stopped taking sound (unplugged, its server gone); says why.</summary>
    bool IsLost(out string reason);
    void Close();
}
