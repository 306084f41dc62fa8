namespace yvMath;

/// <summary>
/// The simulation's deterministic random generator. It counts its draws so that its position is
/// described by (seed state, stream, draw count) and can be rebuilt from those three numbers with
/// <see cref="SRandom"/> and <see cref="Forward"/>.
/// </summary>
public class PCG32Random
{
    public const ulong PCG_STATE_SETSEQ_64_INITIALIZER_STATE = 0x853c49e6748fea9bUL;
    public const ulong PCG_STATE_SETSEQ_64_INITIALIZER_INC = 0xda3e39cb94b95bdbUL;

    public static readonly PCG32Random Default = new();

    private readonly pcg_state_setseq_64 _rng;
    private ulong _initState;
    private ulong _initSeq;
    private ulong _rounds;

    public PCG32Random()
    {
        _rng = new pcg_state_setseq_64
        {
            state = PCG_STATE_SETSEQ_64_INITIALIZER_STATE,
            inc = PCG_STATE_SETSEQ_64_INITIALIZER_INC,
        };
    }

    public PCG32Random(ulong initState, ulong initSeq)
        : this()
    {
        SRandom(initState, initSeq);
    }

    public ulong InitState => _initState;

    public ulong InitSeq => _initSeq;

    public ulong Rounds => _rounds;

    internal pcg_state_setseq_64 State => _rng;

    public void SRandom(ulong initState, ulong initSeq)
    {
        pcg_c.pcg_setseq_64_srandom_r(_rng, initState, initSeq);
        _initState = initState;
        _initSeq = initSeq;
        _rounds = 0;
    }

    public uint Random()
    {
        _rounds++;
        return pcg_c.pcg_setseq_64_xsh_rr_32_random_r(_rng);
    }

    public uint BoundedRandom(uint bound)
    {
        ulong draws = 0;
        uint value = pcg_c.pcg_setseq_64_xsh_rr_32_boundedrand_r(_rng, bound, ref draws);
        _rounds += draws;
        return value;
    }

    public void Forward(ulong rounds)
    {
        for (ulong i = 0; i < rounds; i++)
        {
            pcg_c.pcg_setseq_64_xsh_rr_32_random_r(_rng);
        }

        _rounds += rounds;
    }
}
