using System.Buffers.Binary;

namespace VolleyRun.Desktop;

/// <summary>
/// The older part of a long run's recording, moved out of memory into a temporary file of the data
/// folder: a run of any length keeps at most <see cref="ChunkEntries"/> input changes and frame times
/// in memory (a few megabytes), and the rest waits on disk, in order, until the recording is written.
/// The file goes with the run (deleted when closed; a killed run's is removed at the next start with
/// the other leftovers of the folder).
/// </summary>
public sealed class RecordingSpill : IDisposable
{
    /// <summary>Entries of one list kept in memory before they move to the file.</summary>
    public const int ChunkEntries = 1 << 16;
    private const int InputBytes = 4 + 1 + 4 + 4 + 4 + 8, TimeBytes = 4 + 4 + 4;

    private readonly FileStream _inputs, _times;
    private readonly byte[] _buffer = new byte[ChunkEntries * InputBytes];
    public long InputCount { get; private set; }
    public long TimeCount { get; private set; }
    public string Folder { get; }

    public RecordingSpill(string folder)
    {
        Folder = folder;
        _inputs = Open(folder, "recording-inputs");
        try { _times = Open(folder, "recording-times"); }
        catch { _inputs.Dispose(); throw; }
    }

    // Named as the atomic writer's temporary files are, so the start-up sweep knows them.
    private static FileStream Open(string folder, string what) =>
        new(Path.Combine(folder, $".{what}.{Guid.NewGuid():N}.tmp"), FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read | FileShare.Delete, 1 << 16, FileOptions.DeleteOnClose);

    /// <summary>Moves the entries of <paramref name="list"/> to the file and empties it (the list keeps its room).</summary>
    public void MoveInputs(List<(int frame, InputFrame input)> list)
    {
        int n = 0;
        foreach (var (frame, f) in list)
        {
            var s = _buffer.AsSpan(n * InputBytes, InputBytes);
            BinaryPrimitives.WriteInt32LittleEndian(s, frame);
            s[4] = (byte)((f.Down ? 1 : 0) | (f.Held ? 2 : 0) | (f.Up ? 4 : 0));
            BinaryPrimitives.WriteSingleLittleEndian(s[5..], f.Position.X);
            BinaryPrimitives.WriteSingleLittleEndian(s[9..], f.Position.Y);
            BinaryPrimitives.WriteSingleLittleEndian(s[13..], f.Steer);
            BinaryPrimitives.WriteUInt64LittleEndian(s[17..], f.Keys);
            if (++n == ChunkEntries) { _inputs.Write(_buffer, 0, n * InputBytes); n = 0; }
        }
        _inputs.Write(_buffer, 0, n * InputBytes);
        InputCount += list.Count;
        list.Clear();
    }

    /// <summary>Moves every frame-time run of <paramref name="list"/> but the last (which may still grow) to the file.</summary>
    public void MoveTimes(List<(int first, float dt, int count)> list)
    {
        if (list.Count < 2) return;
        int moved = list.Count - 1, n = 0;
        for (int i = 0; i < moved; i++)
        {
            var (first, dt, count) = list[i];
            var s = _buffer.AsSpan(n * TimeBytes, TimeBytes);
            BinaryPrimitives.WriteInt32LittleEndian(s, first);
            BinaryPrimitives.WriteSingleLittleEndian(s[4..], dt);
            BinaryPrimitives.WriteInt32LittleEndian(s[8..], count);
            if (++n == _buffer.Length / TimeBytes) { _times.Write(_buffer, 0, n * TimeBytes); n = 0; }
        }
        _times.Write(_buffer, 0, n * TimeBytes);
        TimeCount += moved;
        list.RemoveRange(0, moved);
    }

    /// <summary>The input changes on file, oldest first.</summary>
    public IEnumerable<(int frame, InputFrame input)> Inputs()
    {
        foreach (var e in Read(_inputs, InputCount, InputBytes)) yield return ParseInput(e);
    }

    private static (int frame, InputFrame input) ParseInput(byte[] e)
    {
        var s = e.AsSpan();
        byte flags = s[4];
        return (BinaryPrimitives.ReadInt32LittleEndian(s), new InputFrame
        {
            Down = (flags & 1) != 0, Held = (flags & 2) != 0, Up = (flags & 4) != 0,
            Position = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(s[5..]), BinaryPrimitives.ReadSingleLittleEndian(s[9..])),
            Steer = BinaryPrimitives.ReadSingleLittleEndian(s[13..]),
            Keys = BinaryPrimitives.ReadUInt64LittleEndian(s[17..]),
        });
    }

    /// <summary>The frame-time runs on file, oldest first.</summary>
    public IEnumerable<(int first, float dt, int count)> Times()
    {
        foreach (var e in Read(_times, TimeCount, TimeBytes)) yield return ParseTime(e);
    }

    private static (int first, float dt, int count) ParseTime(byte[] e)
    {
        var s = e.AsSpan();
        return (BinaryPrimitives.ReadInt32LittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]), BinaryPrimitives.ReadInt32LittleEndian(s[8..]));
    }

    /// <summary>Entries of one file in order, read a block at a time from its own handle (the writer's position is left alone).</summary>
    private static IEnumerable<byte[]> Read(FileStream file, long count, int size)
    {
        if (count == 0) yield break;
        file.Flush();
        using var reader = new FileStream(file.Name, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16);
        var entry = new byte[size];
        for (long i = 0; i < count; i++)
        {
            reader.ReadExactly(entry);
            yield return entry;
        }
    }

    public void Dispose()
    {
        _inputs.Dispose();
        _times.Dispose();
    }
}
