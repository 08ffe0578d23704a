namespace Klondike.Solver;

/// <summary>
/// The positions a search has entered. Each entry holds a position's 192-bit key kept whole (no
/// hash-only entries, so two positions are never taken for one), which leaves out the waste's
/// size, and one bit for each waste size entered with that key. Open addressing with linear
/// probing; the table starts small, doubles at half load while it stays within its byte cap, and at
/// the cap fills to seven eighths before <see cref="TryAdd"/> reports it full. A key's top bit is
/// always set, so an all-zero slot is free.
///
/// The slots live in native memory that <see cref="Dispose"/> hands back at once. A search fills
/// tens of megabytes in a fraction of a second, and the game searches after every play: as managed
/// arrays the tables piled up on the large-object heap between full collections, and the resident
/// set swung by hundreds of megabytes over a few games. The pages come from the system itself
/// (<see cref="PageMemory"/>), since the C library's allocator would keep them once freed.
/// </summary>
internal sealed unsafe class TranspositionTable : IDisposable
{
    public const int EntryBytes = 32;
    private const int InitialCapacity = 1 << 14;

    private readonly long m_MaxEntries;
    private Entry* m_Entries;
    private int m_Capacity;
    private int m_Mask;
    private int m_Count;
    private int m_GrowAt;

    private struct Entry
    {
        public ulong A, B, C;
        public uint Sizes;
    }

    public TranspositionTable(long _maxBytes)
    {
        m_MaxEntries = Math.Max(InitialCapacity, _maxBytes / EntryBytes);
        Allocate(InitialCapacity);
    }

    /// <summary>
    /// Adds waste size <paramref name="_size"/> (a bit) to the key; false when one of
    /// <paramref name="_covering"/> (the sizes from which this one's position is reached by draws
    /// alone) was there already. Sets <paramref name="_full"/> when the cap leaves no room.
    /// </summary>
    public bool TryAdd(ulong _a, ulong _b, ulong _c, uint _size, uint _covering, out bool _full)
    {
        _full = false;
        if (m_Count >= m_GrowAt && !Grow())
        {
            _full = true;
            return false;
        }
        var entries = m_Entries;
        int i = Slot(_a, _b, _c);
        while (true)
        {
            ref var e = ref entries[i];
            if (e.C == 0)
            {
                e.A = _a;
                e.B = _b;
                e.C = _c;
                e.Sizes = _size;
                m_Count++;
                return true;
            }
            if (e.A == _a && e.B == _b && e.C == _c)
            {
                if ((e.Sizes & _covering) != 0) return false;
                e.Sizes |= _size;
                return true;
            }
            i = (i + 1) & m_Mask;
        }
    }

    /// <summary>Whether the key is in the table with one of the waste sizes <paramref name="_covering"/>.</summary>
    public bool Contains(ulong _a, ulong _b, ulong _c, uint _covering)
    {
        var entries = m_Entries;
        int i = Slot(_a, _b, _c);
        while (true)
        {
            ref var e = ref entries[i];
            if (e.C == 0) return false;
            if (e.A == _a && e.B == _b && e.C == _c) return (e.Sizes & _covering) != 0;
            i = (i + 1) & m_Mask;
        }
    }

    /// <summary>Empties the table, keeping the room it has grown to.</summary>
    public void Clear()
    {
        System.Runtime.InteropServices.NativeMemory.Clear(m_Entries, Bytes(m_Capacity));
        m_Count = 0;
    }

    private int Slot(ulong _a, ulong _b, ulong _c)
    {
        ulong h = _a * 0x9E3779B97F4A7C15UL;
        h ^= (h >> 29) ^ _b * 0xC2B2AE3D27D4EB4FUL;
        h ^= (h >> 31) ^ _c * 0x165667B19E3779F9UL;
        h ^= h >> 32;
        return (int)h & m_Mask;
    }

    private bool Grow()
    {
        long capacity = m_Capacity;
        if (capacity * 2 > m_MaxEntries)
        {
            // At the cap: use the room left up to seven eighths, then stop.
            long last = capacity - capacity / 8;
            if (m_GrowAt < last)
            {
                m_GrowAt = (int)last;
                return true;
            }
            return false;
        }
        var old = m_Entries;
        Allocate((int)(capacity * 2));
        for (long k = 0; k < capacity; k++)
        {
            var e = old[k];
            if (e.C == 0) continue;
            int i = Slot(e.A, e.B, e.C);
            while (m_Entries[i].C != 0) i = (i + 1) & m_Mask;
            m_Entries[i] = e;
            m_Count++;
        }
        PageMemory.Free(old, Bytes(capacity));
        return true;
    }

    private void Allocate(int _capacity)
    {
        m_Entries = (Entry*)PageMemory.Allocate(Bytes(_capacity));
        m_Capacity = _capacity;
        m_Mask = _capacity - 1;
        m_Count = 0;
        m_GrowAt = _capacity / 2;
    }

    /// <summary>Hands the slots back; the table is not used afterwards.</summary>
    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    // A table dropped without Dispose (a search that threw) still gives its memory back.
    ~TranspositionTable() => Free();

    private void Free()
    {
        PageMemory.Free(m_Entries, Bytes(m_Capacity));
        m_Entries = null;
        m_Capacity = 0;
    }

    private static nuint Bytes(long _capacity) => (nuint)(_capacity * sizeof(Entry));
}
