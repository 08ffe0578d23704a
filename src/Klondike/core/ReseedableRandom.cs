using System.Runtime.CompilerServices;

/// <summary>
/// Draws exactly the numbers that <c>new System.Random(seed)</c> draws for the same seed (the
/// framework's subtractive generator for seeded instances, which every recorded seeded deal
/// depends on), but takes a new seed in place, so a shuffle that seeds a generator of its own
/// allocates nothing.
/// </summary>
internal sealed class ReseedableRandom : System.Random
{
    private const int Size = 56;
    private const int SeedBase = 161803398;
    private readonly int[] m_State = new int[Size];
    private int m_Next;
    private int m_NextPrime;

    public ReseedableRandom(int _seed) => Reseed(_seed);

    /// <summary>Starts over as a generator made with this seed would.</summary>
    public void Reseed(int _seed)
    {
        var state = m_State;
        int mj = SeedBase - (_seed == int.MinValue ? int.MaxValue : Math.Abs(_seed));
        state[Size - 1] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < Size - 1; i++)
        {
            ii += 21;
            if (ii >= Size - 1) ii -= Size - 1;
            state[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = state[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < Size; i++)
            {
                int n = i + 30;
                if (n >= Size - 1) n -= Size - 1;
                state[i] -= state[1 + n];
                if (state[i] < 0) state[i] += int.MaxValue;
            }
        }
        m_Next = 0;
        m_NextPrime = 21;
    }

    /// <summary>
    /// The swaps of <see cref="Util.ShuffleList{T}(List{T}, int)"/> on a list of places: pairs drawn
    /// i then j until <paramref name="_amount"/> pairs of two distinct places have been swapped (one
    /// pass with less). The generator's state stays in locals meanwhile: a deal's 2500 swaps are
    /// most of what a simulated game costs.
    /// </summary>
    public void Shuffle(Span<int> _places, int _amount)
    {
        double count = _places.Length;
        var state = m_State;
        int next = m_Next;
        int nextPrime = m_NextPrime;
        do
        {
            int i = ToRange(Step(state, ref next, ref nextPrime), count);
            int j = ToRange(Step(state, ref next, ref nextPrime), count);
            if (i == j) continue;
            (_places[i], _places[j]) = (_places[j], _places[i]);
            _amount--;
        } while (_amount > 0);
        m_Next = next;
        m_NextPrime = nextPrime;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Step(int[] _state, ref int _next, ref int _nextPrime)
    {
        if (++_next >= Size) _next = 1;
        if (++_nextPrime >= Size) _nextPrime = 1;
        int value = _state[_next] - _state[_nextPrime];
        if (value == int.MaxValue) value--;
        // Without a branch: a negative difference is as likely as not, which no predictor can learn.
        value += (value >> 31) & int.MaxValue;
        _state[_next] = value;
        return value;
    }

    /// <summary>The sample scaled into 0 to <paramref name="_range"/> − 1, in the framework's order of operations.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ToRange(int _sample, double _range) => (int)(_sample * (1.0 / int.MaxValue) * _range);

    private int InternalSample() => Step(m_State, ref m_Next, ref m_NextPrime);

    protected override double Sample() => InternalSample() * (1.0 / int.MaxValue);

    public override double NextDouble() => Sample();

    public override int Next() => InternalSample();

    public override int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return ToRange(InternalSample(), maxValue);
    }

    /// <summary>Ranges wider than <see cref="int.MaxValue"/> are not drawn by the game and are refused.</summary>
    public override int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        long range = (long)maxValue - minValue;
        if (range > int.MaxValue) throw new ArgumentOutOfRangeException(nameof(maxValue), "The range is wider than the generator draws.");
        return ToRange(InternalSample(), range) + minValue;
    }
}
