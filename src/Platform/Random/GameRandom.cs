namespace Brindle.Platform.Random;

/// <summary>The game's random stream: integers over half-open ranges.</summary>
public interface IGameRandom
{
    /// <summary>Restarts the stream from <paramref name="seed"/>.</summary>
    void InitState(int seed);

    /// <summary>An integer in [minInclusive, maxExclusive); an empty range returns <paramref name="minInclusive"/>.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A float in [minInclusive, maxInclusive].</summary>
    float Range(float minInclusive, float maxInclusive);

    /// <summary>A float in [0, 1).</summary>
    float Value { get; }
}

/// <summary>
/// xoshiro128** (Blackman and Vigna), seeded through splitmix32 so that nearby
/// seeds give unrelated streams. Documented and stable: a level with a fixed
/// seed replays the same on every machine and every run.
/// </summary>
public sealed class GameRandom : IGameRandom
{
    private uint _s0, _s1, _s2, _s3;

    public GameRandom(int seed = 1) => InitState(seed);

    public void InitState(int seed)
    {
        uint x = unchecked((uint)seed);
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    private static uint SplitMix(ref uint x)
    {
        unchecked
        {
            uint z = x += 0x9E3779B9u;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            return z ^ (z >> 16);
        }
    }

    public uint NextUInt()
    {
        unchecked
        {
            uint result = RotL(_s1 * 5, 7) * 9;
            uint t = _s1 << 9;
            _s2 ^= _s0;
            _s3 ^= _s1;
            _s1 ^= _s2;
            _s0 ^= _s3;
            _s2 ^= t;
            _s3 = RotL(_s3, 11);
            return result;
        }
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        // Multiply-shift keeps the draw to one call of the generator per integer.
        ulong r = ((ulong)NextUInt() * span) >> 32;
        return (int)(minInclusive + (long)r);
    }

    public float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (maxInclusive - minInclusive) * ((NextUInt() >> 8) * (1f / 16777215f));

    public float Value => (NextUInt() >> 8) * (1f / 16777216f);
}

/// <summary>Test stream that answers queued values and records every call, to check the order of draws.</summary>
public sealed class ScriptedRandom : IGameRandom
{
    private readonly Queue<double> _queued = new();
    private readonly IGameRandom _fallback;

    public ScriptedRandom(params double[] values) : this(new GameRandom(1), values) { }

    public ScriptedRandom(IGameRandom fallback, params double[] values)
    {
        _fallback = fallback;
        foreach (var v in values) _queued.Enqueue(v);
    }

    public List<(int Min, int Max, int Result)> IntCalls { get; } = new();

    /// <summary>Every float draw in order; <see cref="Value"/> is recorded as a draw over [0, 1).</summary>
    public List<(float Min, float Max, float Result)> FloatCalls { get; } = new();
    public int Seeded { get; private set; } = int.MinValue;

    public void Enqueue(params double[] values) { foreach (var v in values) _queued.Enqueue(v); }

    public void InitState(int seed) => Seeded = seed;

    public int Range(int minInclusive, int maxExclusive)
    {
        int result;
        if (maxExclusive <= minInclusive) result = minInclusive;
        else if (_queued.Count > 0) result = Math.Clamp((int)_queued.Dequeue(), minInclusive, maxExclusive - 1);
        else result = _fallback.Range(minInclusive, maxExclusive);
        IntCalls.Add((minInclusive, maxExclusive, result));
        return result;
    }

    public float Range(float minInclusive, float maxInclusive)
    {
        float result = _queued.Count > 0 ? (float)_queued.Dequeue() : _fallback.Range(minInclusive, maxInclusive);
        FloatCalls.Add((minInclusive, maxInclusive, result));
        return result;
    }

    public float Value
    {
        get
        {
            float result = _queued.Count > 0 ? (float)_queued.Dequeue() : _fallback.Value;
            FloatCalls.Add((0f, 1f, result));
            return result;
        }
    }
}
