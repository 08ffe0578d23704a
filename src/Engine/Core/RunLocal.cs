namespace Engine;

/// <summary>
/// A value that belongs to one run of the engine, for what would otherwise be a static field
/// (singletons, caches, flags): every runtime keeps its own, so runs side by side, as tests run in
/// parallel, never see each other's, and a new run starts afresh. The value read and written is the
/// one of the runtime current on the calling flow (<see cref="Runtime.Current"/>); outside any
/// runtime it is the flow's own. A run's value starts as null, or as what the factory makes on the
/// run's first read. Declare it as a static readonly field of the class that used to hold the state.
/// </summary>
public sealed class RunLocal<T> where T : class
{
    private readonly int m_Slot = RunState.NewSlot();
    private readonly Func<object> m_Create;

    public RunLocal(Func<T> create = null)
    {
        if (create != null) m_Create = create;
    }

    public T Value
    {
        get => (T)RunState.Current.GetOrCreateSlot(m_Slot, m_Create);
        set => RunState.Current.SetSlot(m_Slot, value);
    }
}
