using NightCourier.Platform.Tests.Core;

namespace NightCourier.Platform.Tests.Audio;

/// <summary>Long clips made again and again take their samples from the buffers of unloaded ones.</summary>
public class AudioClipPoolTests : EngineTestBase
{
    [Fact]
    public void An_unloaded_pooled_clip_lends_its_buffer_to_the_next_one_cleared_and_sized_by_its_own_length()
    {
        // Drain what earlier tests left in the pool.
        while (AudioClip.PooledBuffers > 0) AudioClip.CreatePooled("drain", 1, 1, 10);
        var first = AudioClip.CreatePooled("Race_01", 50 * 1000, 2, 1000, capacitySamples: 64 * 1000);
        first.SetData(new[] { 0.5f, -0.5f }, 0);
        var buffer = first.Data;
        first.UnloadAudioData();
        Assert.Equal(1, AudioClip.PooledBuffers);

        // A track up to the capacity fits the same buffer; the old samples are gone.
        var second = AudioClip.CreatePooled("Race_02", 60 * 1000, 2, 1000);
        Assert.Same(buffer, second.Data);
        Assert.Equal(0, AudioClip.PooledBuffers);
        var read = new float[2];
        second.GetData(read, 0);
        Assert.Equal(new[] { 0f, 0f }, read);
        // Reading and writing wrap at the clip's own end, not the buffer's.
        second.SetData(new[] { 0.25f, 0.25f, 0.75f, 0.75f }, 60 * 1000 - 1);
        second.GetData(read, 0);
        Assert.Equal(0.75f, read[0], 3);

        // A longer one than any buffer held gets a new buffer; plain clips never join the pool.
        var longer = AudioClip.CreatePooled("Race_03", 70 * 1000, 2, 1000);
        Assert.NotSame(buffer, longer.Data);
        AudioClip.Create("plain", 1000, 1, 1000, false).UnloadAudioData();
        Assert.Equal(0, AudioClip.PooledBuffers);
    }
}
