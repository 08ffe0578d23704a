using System.Runtime.InteropServices;

namespace Klondike.Solver;

/// <summary>
/// Zeroed memory taken straight from the system in whole pages and handed straight back: the C
/// library's allocator keeps what a thread frees for that thread's later allocations, and a table
/// of tens of megabytes freed into it stayed resident for the rest of the run.
/// </summary>
internal static unsafe class PageMemory
{
    private const int ProtectReadWrite = 0x1 | 0x2;
    private const int MapPrivate = 0x02;
    private static readonly int s_MapAnonymous = OperatingSystem.IsLinux() ? 0x20 : 0x1000;
    private const uint CommitAndReserve = 0x1000 | 0x2000, Release = 0x8000, PageReadWrite = 0x04;

    public static void* Allocate(nuint _bytes)
    {
        void* at;
        if (OperatingSystem.IsWindows())
        {
            at = VirtualAlloc(null, _bytes, CommitAndReserve, PageReadWrite);
            if (at == null) throw new OutOfMemoryException($"the system refused {_bytes} bytes for the solver's table");
            return at;
        }
        at = mmap(null, _bytes, ProtectReadWrite, MapPrivate | s_MapAnonymous, -1, 0);
        if (at == (void*)-1) throw new OutOfMemoryException($"the system refused {_bytes} bytes for the solver's table");
        return at;
    }

    public static void Free(void* _at, nuint _bytes)
    {
        if (_at == null) return;
        if (OperatingSystem.IsWindows()) VirtualFree(_at, 0, Release);
        else munmap(_at, _bytes);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern void* mmap(void* _address, nuint _length, int _protection, int _flags, int _file, nint _offset);

    [DllImport("libc", SetLastError = true)]
    private static extern int munmap(void* _address, nuint _length);

    [DllImport("kernel32", SetLastError = true)]
    private static extern void* VirtualAlloc(void* _address, nuint _size, uint _type, uint _protection);

    [DllImport("kernel32", SetLastError = true)]
    private static extern int VirtualFree(void* _address, nuint _size, uint _type);
}
