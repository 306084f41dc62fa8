namespace yvMath;

/// <summary>
/// The primitive steps of the PCG generator (XSH RR output over a 64-bit linear congruential
/// state). Every client must draw the same numbers, so these follow the published reference bit
/// for bit.
/// </summary>
public static class pcg_c
{
    public const ulong PCG_DEFAULT_MULTIPLIER_64 = 6364136223846793005UL;

    public static void pcg_setseq_64_step_r(pcg_state_setseq_64 rng) =>
        rng.state = unchecked(rng.state * PCG_DEFAULT_MULTIPLIER_64 + rng.inc);

    public static uint pcg_output_xsh_rr_64_32(ulong state) =>
        pcg_rotr_32((uint)(((state >> 18) ^ state) >> 27), (uint)(state >> 59));

    public static uint pcg_rotr_32(uint value, uint rot) => (value >> (int)(rot & 31)) | (value << (int)((0u - rot) & 31));

    public static uint pcg_setseq_64_xsh_rr_32_random_r(pcg_state_setseq_64 rng)
    {
        ulong oldState = rng.state;
        pcg_setseq_64_step_r(rng);
        return pcg_output_xsh_rr_64_32(oldState);
    }

    /// <summary>
    /// Uniform value below <paramref name="bound"/> by rejection, which removes the modulo bias; the
    /// number of draws it took depends on the values drawn and is reported in <paramref name="rounds"/>.
    /// </summary>
    public static uint pcg_setseq_64_xsh_rr_32_boundedrand_r(pcg_state_setseq_64 rng, uint bound, ref ulong rounds)
    {
        uint threshold = bound == 0 ? 0 : unchecked(0u - bound) % bound;
        ulong draws = 0;
        uint r;
        do
        {
            r = pcg_setseq_64_xsh_rr_32_random_r(rng);
            draws++;
        }
        while (r < threshold);

        rounds = draws;
        return bound == 0 ? r : r % bound;
    }

    public static void pcg_setseq_64_srandom_r(pcg_state_setseq_64 rng, ulong initstate, ulong initseq)
    {
        unchecked
        {
            rng.inc = (initseq << 1) | 1u;
            rng.state = (rng.inc + initstate) * PCG_DEFAULT_MULTIPLIER_64 + rng.inc;
        }
    }
}
