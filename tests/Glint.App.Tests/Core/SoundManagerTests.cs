/*
 * Covers SoundManager, which plays clips on the AudioSource of the object named "SoundManager" and
 * logs a line when that object or the sound is missing. The ring is followed over several frames,
 * and then its samples are examined.
 */
using Glint.Engine;
using Glint.Engine.Audio;

namespace Glint.App.Tests.Core;

[Collection(AppHostCollection.Name)]
public class SoundManagerTests
{
    [Fact]
    public void The_ring_loops_on_the_sound_objects_source_until_stopped()
    {
        using var h = new AppHarness();
        SoundManager.Instance.PlayBGM("call", true);
        Assert.True(h.LogHas("no \"SoundManager\" object"));

        // The call above failed, yet the next one must work, so a failed lookup must not be
        // remembered.
        var source = new GameObject("SoundManager").AddComponent<AudioSource>();
        SoundManager.Instance.PlayBGM("call", true);
        Assert.Equal("call", source.clip!.name);
        Assert.True(source.loop);
        Assert.True(source.isPlaying);
        Assert.InRange(source.clip.length, 2.9f, 3.1f);
        // Longer than the clip of about 3 s, so it can only still be playing because it looped.
        h.Host.RunFor(4f);
        Assert.True(source.isPlaying);
        SoundManager.Instance.StopBMG();
        Assert.False(source.isPlaying);

        var samples = new float[source.clip.samples];
        source.clip.GetData(samples, 0);
        // At 22,050 samples a second, 11,025 samples are the first half second, and skipping 2 ×
        // 22,050 leaves the third second.
        Assert.True(samples.Take(11025).Max(Math.Abs) > 0.3f, "the first burst rings");
        Assert.True(samples.Skip(2 * 22050).Max(Math.Abs) == 0f, "the last second is quiet");
        // Starting near zero avoids a click each time the loop begins.
        Assert.InRange(Math.Abs(samples[0]), 0f, 0.01f);
    }

    [Fact]
    public void A_missing_sound_plays_nothing()
    {
        using var h = new AppHarness();
        var source = new GameObject("SoundManager").AddComponent<AudioSource>();
        SoundManager.Instance.PlayBGM("callback", false);
        SoundManager.Instance.PlayAudio("nothing-here");
        Assert.Null(source.clip);
        Assert.False(source.isPlaying);
        Assert.True(h.LogHas("no sound at 'Sounds/callback'"));
    }
}
