using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Platform.Tests;

/// <summary>
/// The engine touches nothing of the machine: no files or folders, no threads or timers, no network,
/// no OS locks, no native calls, no console or process state. That lives in the platform project. The
/// check reads the engine's compiled metadata rather than its sources, so no way of spelling a name (a
/// using alias, a full name, a global using) hides a use, and a type named in a reflection string is
/// caught too.
/// </summary>
public class EngineBoundaryTests
{
    private static readonly string[] ForbiddenTypes =
    {
        // Files and folders (a stream over memory or a given stream is fine).
        "System.IO.File", "System.IO.FileInfo", "System.IO.FileStream", "System.IO.FileSystemInfo",
        "System.IO.Directory", "System.IO.DirectoryInfo", "System.IO.DriveInfo", "System.IO.FileSystemWatcher",
        "System.IO.RandomAccess", "System.IO.StreamReader", "System.IO.StreamWriter", "Microsoft.Win32.SafeHandles.SafeFileHandle",
        // Threads, timers, waits and named locks (a plain lock on an object is fine).
        "System.Threading.Thread", "System.Threading.ThreadPool", "System.Threading.Timer", "System.Threading.PeriodicTimer",
        "System.Threading.ThreadLocal`1", "System.Threading.WaitHandle", "System.Threading.Mutex", "System.Threading.Semaphore",
        "System.Threading.SemaphoreSlim", "System.Threading.EventWaitHandle", "System.Threading.ManualResetEvent",
        "System.Threading.ManualResetEventSlim", "System.Threading.AutoResetEvent", "System.Threading.CancellationTokenSource",
        // The process and its surroundings.
        "System.Console", "System.Environment", "System.AppContext", "System.AppDomain", "System.Diagnostics.Process",
        "System.Runtime.InteropServices.NativeLibrary", "System.Runtime.InteropServices.LibraryImportAttribute",
        "System.Runtime.InteropServices.PosixSignalRegistration",
    };

    private static readonly string[] ForbiddenNamespaces =
    {
        "System.Net", "System.Threading.Tasks", "System.Timers", "System.IO.Pipes", "System.IO.MemoryMappedFiles",
        "System.IO.IsolatedStorage", "System.IO.Compression", "System.IO.Enumeration", "Microsoft.Win32",
    };

    /// <summary>Every forbidden thing <paramref name="assembly"/> refers to, one line each.</summary>
    private static List<string> Uses(Assembly assembly)
    {
        using var pe = new PEReader(File.OpenRead(assembly.Location));
        var md = pe.GetMetadataReader();
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var h in md.TypeReferences)
        {
            var name = FullName(md, md.GetTypeReference(h));
            if (IsForbidden(name)) found.Add("uses " + name);
        }
        foreach (var h in md.MethodDefinitions)
        {
            var m = md.GetMethodDefinition(h);
            if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0)
                found.Add($"calls native code: {md.GetString(md.GetTypeDefinition(m.GetDeclaringType()).Name)}.{md.GetString(m.Name)}");
        }
        foreach (var h in md.AssemblyReferences)
        {
            var name = md.GetString(md.GetAssemblyReference(h).Name);
            if (name.StartsWith("VolleyRun.", StringComparison.Ordinal)) found.Add("references " + name);
        }
        // Names in strings: a type looked up by reflection.
        for (var s = MetadataTokens.UserStringHandle(1); !s.IsNil; s = md.GetNextHandle(s))
        {
            var text = md.GetUserString(s);
            foreach (var t in ForbiddenTypes.Concat(ForbiddenNamespaces))
                if (text.Contains(t, StringComparison.Ordinal)) found.Add($"names {t} in \"{text}\"");
        }
        return found.ToList();
    }

    private static string FullName(MetadataReader md, TypeReference t)
    {
        string name = md.GetString(t.Name);
        if (t.ResolutionScope.Kind == HandleKind.TypeReference)
            return FullName(md, md.GetTypeReference((TypeReferenceHandle)t.ResolutionScope)) + "+" + name;
        string ns = md.GetString(t.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    private static bool IsForbidden(string name) =>
        ForbiddenTypes.Any(t => name == t || name.StartsWith(t + "+", StringComparison.Ordinal)) ||
        ForbiddenNamespaces.Any(n => name.StartsWith(n + ".", StringComparison.Ordinal));

    [Fact]
    public void The_engine_uses_no_files_threads_network_locks_or_native_code()
    {
        var uses = Uses(typeof(World).Assembly);
        Assert.True(uses.Count == 0, "the engine must leave these to the platform project:\n" + string.Join("\n", uses));
    }

    [Fact]
    public void The_check_finds_each_kind_of_use_where_it_is()
    {
        // The platform project does all of these; a check that missed them would pass any engine.
        var uses = Uses(typeof(FileSettingsStore).Assembly);
        Assert.Contains("uses System.IO.File", uses);
        Assert.Contains("uses System.IO.FileStream", uses);
        Assert.Contains("uses System.IO.Directory", uses);
        Assert.Contains("uses System.Threading.Thread", uses);
        Assert.Contains("uses System.Net.Http.HttpClient", uses);
        Assert.Contains("uses System.Environment", uses);
        Assert.Contains(uses, u => u.StartsWith("calls native code: FileKinds.", StringComparison.Ordinal));
        Assert.Contains("references VolleyRun.Engine", uses);
    }
}
