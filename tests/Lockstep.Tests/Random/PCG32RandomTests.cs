/*
 * Checks the PCG32Random class and the pcg_c functions that work directly on a
 * pcg_state_setseq_64. The generator counts its rounds, so seed, stream and count together are
 * enough to rebuild it at the same point. Several tests therefore check the count along with the
 * drawn value.
 */
using yvMath;

namespace Lockstep.Tests.Random;

public class PCG32RandomTests
{
    [Fact]
    public void Reference_seed_and_stream_give_the_published_sequence()
    {
        var random = new PCG32Random(42, 54);
        uint[] expected = { 0xa15c02b7, 0x7b47f409, 0xba1d3330, 0x83d2f293, 0xbfa4784b, 0xcbed606e };
        // ToArray forces the six draws here; without it the lazy query would not have drawn
        // anything before Rounds is read.
        var drawn = expected.Select(_ => random.Random()).ToArray();
        Assert.Equal(expected, drawn);
        Assert.Equal(6ul, random.Rounds);
        Assert.Equal(42ul, random.InitState);
        Assert.Equal(54ul, random.InitSeq);
    }

    [Fact]
    public void Reseeding_restarts_the_sequence_and_the_count()
    {
        var random = new PCG32Random();
        // Moves the generator off its start, so a reseed that kept the old state or count would be
        // noticed.
        random.Forward(17);
        random.SRandom(42, 54);
        Assert.Equal(0ul, random.Rounds);
        Assert.Equal(0xa15c02b7u, random.Random());
    }

    [Fact]
    public void Parameterless_generator_starts_from_the_reference_state_and_reports_zeros()
    {
        var random = new PCG32Random();
        // The three reported zeros do not describe the real start state, which is the initializer
        // pair below. Seeding explicitly with (0, 0) therefore gives a different sequence, as the
        // last assertion shows.
        Assert.Equal((0ul, 0ul, 0ul), (random.InitState, random.InitSeq, random.Rounds));
        var reference = new pcg_state_setseq_64
        {
            state = PCG32Random.PCG_STATE_SETSEQ_64_INITIALIZER_STATE,
            inc = PCG32Random.PCG_STATE_SETSEQ_64_INITIALIZER_INC,
        };
        Assert.Equal(pcg_c.pcg_setseq_64_xsh_rr_32_random_r(reference), random.Random());
        Assert.NotEqual(new PCG32Random(0, 0).Random(), new PCG32Random().Random());
    }

    /// <summary>
    /// Bound 1 can only yield 0 but still uses a round. Bound 0 returns the raw output instead of
    /// dividing by zero. For bound 6 the threshold is 2^32 mod 6 = 4, which the first output
    /// exceeds, so one round is enough.
    /// </summary>
    [Theory]
    [InlineData(1u, 0u)]
    [InlineData(0u, 0xa15c02b7u)]
    [InlineData(6u, 0xa15c02b7u % 6)]
    public void Bounded_draws_of_the_reference_seed(uint bound, uint expected)
    {
        var random = new PCG32Random(42, 54);
        Assert.Equal(expected, random.BoundedRandom(bound));
        Assert.Equal(1ul, random.Rounds);
    }

    [Fact]
    public void Bounded_draw_skips_and_counts_values_below_the_threshold()
    {
        // State 0 outputs 0, which lies below the threshold of bound 3 (2^32 mod 3 = 1).
        var rng = new pcg_state_setseq_64 { state = 0, inc = PCG32Random.PCG_STATE_SETSEQ_64_INITIALIZER_INC };
        // A draw advances the state object it is given, so the expected value is worked out on a
        // separate one with the same start. The first draw is the rejected 0, and the second is
        // the one that counts.
        var copy = new pcg_state_setseq_64 { state = 0, inc = PCG32Random.PCG_STATE_SETSEQ_64_INITIALIZER_INC };
        pcg_c.pcg_setseq_64_xsh_rr_32_random_r(copy);
        uint second = pcg_c.pcg_setseq_64_xsh_rr_32_random_r(copy);

        ulong rounds = 0;
        uint value = pcg_c.pcg_setseq_64_xsh_rr_32_boundedrand_r(rng, 3, ref rounds);

        // One rejected and one accepted draw.
        Assert.Equal(2ul, rounds);
        Assert.Equal(second % 3, value);
    }

    /// <summary>
    /// The zero-draw case needs Forward(0) to change nothing. The bound of 4000000000 has a
    /// threshold of 294967296, so about 7 % of its draws are rejected, which makes uncounted
    /// rejections likely to show.
    /// </summary>
    [Theory]
    [InlineData(42ul, 54ul, 0, 0ul)]
    [InlineData(42ul, 54ul, 5, 3ul)]
    [InlineData(0ul, 0ul, 100, 7ul)]
    [InlineData(ulong.MaxValue, ulong.MaxValue, 33, 1000ul)]
    [InlineData(0x853c49e6748fea9bul, 1ul, 1, 4000000000ul)]
    public void A_generator_rebuilt_from_seed_stream_and_count_draws_the_same(ulong seed, ulong stream, int draws, ulong bound)
    {
        var original = new PCG32Random(seed, stream);
        for (int i = 0; i < draws; i++)
        {
            original.BoundedRandom((uint)bound);
            original.Random();
        }

        var rebuilt = new PCG32Random(original.InitState, original.InitSeq);
        // Rounds includes rejected draws, so stepping by it reaches the exact state. Counting
        // calls instead would fall short after a rejection.
        rebuilt.Forward(original.Rounds);

        Assert.Equal(original.Rounds, rebuilt.Rounds);
        for (int i = 0; i < 8; i++)
        {
            Assert.Equal(original.Random(), rebuilt.Random());
        }
    }

    /// <summary>
    /// Covers no rotation at all, and 36, which acts as 4. Rotating 1 right by one wraps the lowest
    /// bit to the top.
    /// </summary>
    [Theory]
    [InlineData(0x12345678u, 0u, 0x12345678u)]
    [InlineData(0x12345678u, 4u, 0x81234567u)]
    [InlineData(0x12345678u, 36u, 0x81234567u)]
    [InlineData(1u, 1u, 0x80000000u)]
    public void Rotation_is_modulo_32(uint value, uint rot, uint expected)
    {
        Assert.Equal(expected, pcg_c.pcg_rotr_32(value, rot));
    }
}
