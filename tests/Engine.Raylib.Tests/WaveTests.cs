/*
 * Checks that samples are clipped to ±1, scaled by 32767 and rounded (0.5 gives 16384), with NaN
 * silenced.
 */
using Engine.Raylib.Audio;

namespace Engine.Raylib.Tests;

public class WaveTests
{
    [Fact]
    public void Samples_made_in_code_become_16_bit_pcm_clipped_to_range()
    {
        var pcm = RaylibAudioOutput.ToPcm16([0f, 0.5f, -1f, 1.7f, -3f, float.NaN]);

        Assert.Equal(new short[] { 0, 16384, -32767, 32767, -32767, 0 }, pcm);
    }
}
