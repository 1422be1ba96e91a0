using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace VolleyRun.Desktop;

/// <summary>
/// The sound card through the window library's audio stream: 32-bit float stereo at 48 kHz in two
/// blocks of <see cref="BlockFrames"/> that the library plays in turn while the loop refills whichever
/// has been played. A device whose blocks stop being played for two seconds is taken as lost.
/// </summary>
public sealed partial class RaylibAudioDevice : IAudioDevice
{
    /// <summary>One block: about 33 ms, so two of them ride out a slow frame.</summary>
    public const int BlockFrames = 1600;
    private const double LostAfterSeconds = 2.0;

    private AudioStream _stream;
    private bool _open;
    private readonly Stopwatch _clock = new();
    private double _lastPlayed;

    public bool TryOpen(out string problem)
    {
        problem = "";
        try
        {
            // The sound libraries below print their own complaints when no card exists (the window
            // library's on standard output, the system's on standard error); the player gets one line
            // from us instead. The window sets its own log level when it opens.
            Rl.SetTraceLogLevel(TraceLogLevel.Error);
            using (QuietStandardError.Begin()) Rl.InitAudioDevice();
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!Rl.IsAudioDeviceReady())
            {
                problem = "the sound system found no playback device";
                return false;
            }
            Rl.SetAudioStreamBufferSizeDefault(BlockFrames);
            _stream = Rl.LoadAudioStream(Mixer.SampleRate, 32, 2);
            if (!Rl.IsAudioStreamValid(_stream))
            {
                Rl.CloseAudioDevice();
                problem = "the sound device refused a 48 kHz stereo stream";
                return false;
            }
            Rl.PlayAudioStream(_stream);
            _open = true;
            _clock.Start();
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "the sound library could not be loaded: " + ex.Message;
            return false;
        }
    }

    public int FramesWanted()
    {
        if (!_open || !Rl.IsAudioStreamProcessed(_stream)) return 0;
        _lastPlayed = _clock.Elapsed.TotalSeconds;
        return BlockFrames;
    }

    public unsafe void Write(ReadOnlySpan<float> stereo)
    {
        fixed (float* p = stereo) Rl.UpdateAudioStream(_stream, p, stereo.Length / 2);
    }

    public bool IsLost(out string reason)
    {
        reason = "";
        if (!_open) return false;
        if (!Rl.IsAudioDeviceReady()) { reason = "the sound system closed it"; return true; }
        // A block played since the last look means the device lives, however long this thread was away.
        if (Rl.IsAudioStreamProcessed(_stream)) return false;
        if (_clock.Elapsed.TotalSeconds - _lastPlayed < LostAfterSeconds) return false;
        reason = $"nothing played for {LostAfterSeconds:0} s";
        return true;
    }

    public void Close()
    {
        if (!_open) return;
        _open = false;
        Rl.UnloadAudioStream(_stream);
        Rl.CloseAudioDevice();
    }

    /// <summary>Points standard error at /dev/null for a moment (Linux), then back.</summary>
    private readonly partial struct QuietStandardError : IDisposable
    {
        private readonly int _saved;
        private QuietStandardError(int saved) { _saved = saved; }

        public static QuietStandardError Begin()
        {
            if (!OperatingSystem.IsLinux()) return new QuietStandardError(-1);
            try
            {
                Console.Error.Flush();
                int saved = dup(2);
                int devNull = open("/dev/null", 1 /* O_WRONLY */);
                if (saved < 0 || devNull < 0) { if (saved >= 0) close(saved); if (devNull >= 0) close(devNull); return new QuietStandardError(-1); }
                dup2(devNull, 2);
                close(devNull);
                return new QuietStandardError(saved);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return new QuietStandardError(-1); }
        }

        public void Dispose()
        {
            if (_saved < 0) return;
            Console.Error.Flush();
            dup2(_saved, 2);
            close(_saved);
        }

        [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
        private static partial int open(string path, int flags);
        [LibraryImport("libc")] private static partial int dup(int fd);
        [LibraryImport("libc")] private static partial int dup2(int from, int to);
        [LibraryImport("libc")] private static partial int close(int fd);
    }
}
