/*
 * Checks when the audio clip cache evicts, which clips it picks and what happens to their sample
 * data, working through AudioManager and reading the state of its Cache. Each test calls Init
 * first; its second and third arguments set the clip count that triggers automatic clearing and
 * the count to clear down to. Clips get in by CacheAudio or by being played, and
 * ClearAudio_BasedOnPriority cuts the cache to a given size on demand.
 */
using Engine;
using Quillmark.Core.Audio;

namespace Vellicor.Tests.Core;

public sealed class AudioCacheTests : AudioTestBase
{
    public AudioCacheTests() : base(generatedClips: 70) { }

    private static AudioPlayInfo Play(int i, bool loop = false) =>
        AudioManager.PlaySFX(Gen(i), 1f, 1f, loop, 0f, PlayOption3D.Empty);

    private static CacheAudio Cache => AudioManager.Instance.Cache;

    [Fact]
    public void At_the_start_up_limits_the_cache_is_cut_to_31_before_it_takes_the_64th_clip_and_dropped_clips_are_unloaded()
    {
        // The trigger is 64 and the target 32. With 63 clips cached, the 64th would reach the
        // trigger, so the cache is first cut to 31 and ends at 32 with the new clip.
        AudioManager.Init(64, 64, 32);
        for (int i = 0; i < 63; i++) Assert.True(AudioManager.CacheAudio(Gen(i), true));
        Assert.Equal(63, Cache.Count);
        // Clips 0..9 were played and have finished: they are idle but played more often.
        for (int i = 0; i < 10; i++) Play(i);
        // One second lets the ten plays finish, so their survival below rests on play count and
        // not on being in use.
        Game.StepSeconds(1.0);
        AudioClip evictedClip = Resources.Load<AudioClip>(Gen(62))!;

        Assert.True(AudioManager.CacheAudio(Gen(63), false));
        Assert.Equal(32, Cache.Count);
        for (int i = 0; i < 10; i++) Assert.True(Cache.Contains(Gen(i)), $"played clip {i} was evicted");
        Assert.False(Cache.Contains(Gen(62)));
        Assert.Equal(AudioDataLoadState.Unloaded, evictedClip.LoadState);
        Assert.Equal(AudioDataLoadState.Loaded, Cache.Entries.First(e => e.Path == Gen(0)).Clip!.LoadState);

        // An evicted clip comes back on demand and plays.
        AudioPlayInfo again = Play(62);
        Assert.True(again.IsPlaying);
        Assert.Equal(AudioDataLoadState.Loaded, evictedClip.LoadState);
    }

    [Fact]
    public void Eviction_never_drops_a_playing_clip()
    {
        AudioManager.Init(20, 16, 8);
        // Twelve clips stay under the trigger of 16, so nothing is cleared automatically. Looping
        // keeps them playing, and even a target of 0 then removes none.
        for (int i = 0; i < 12; i++) Play(i, loop: true);
        AudioManager.ClearAudio_BasedOnPriority(0);
        Assert.Equal(12, Cache.Count);

        AudioManager.StopAudio_All();
        AudioManager.ClearAudio_BasedOnPriority(4);
        Assert.Equal(4, Cache.Count);
    }

    [Fact]
    public void Limits_have_floors_and_a_clip_played_by_clip_keeps_its_samples_when_dropped()
    {
        AudioManager.Init(4, 2, 1);
        Assert.Equal((16, 8), (Cache.AutoClearCondition, Cache.AutoClearTargetCount));

        AudioClip shared = Resources.Load<AudioClip>(Gen(0))!;
        AudioManager.CacheAudio(Gen(0), false);
        // This play takes the clip object, not its cached path. The cache entry can therefore be
        // dropped, but the samples must stay loaded or the sound would be cut off.
        AudioPlayInfo byClip = AudioManager.PlaySFX(shared, 1f, 1f, true, 0f, PlayOption3D.Empty);
        AudioManager.ClearAudio_BasedOnPriority(0);
        Assert.Equal(0, Cache.Count);
        Assert.Equal(AudioDataLoadState.Loaded, shared.LoadState);
        Assert.True(byClip.IsPlaying);
    }

    [Fact]
    public void Clearing_everything_stops_the_records_and_empties_the_cache()
    {
        AudioManager.Init(8, 64, 32);
        AudioPlayInfo a = Play(0, loop: true);
        AudioPlayInfo b = Play(1, loop: true);
        ClipInfo entry = Cache.Entries.First();
        AudioManager.ClearAudio_All();
        Assert.False(a.Source!.IsPlaying || b.Source!.IsPlaying);
        Assert.Equal(0, Cache.Count);
        Assert.True(entry.IsChainDropped);
        Assert.Equal(0u, entry.Priority);
        // The entry was fetched before the clear, so it outlives its place in the cache; chaining
        // a source to it now only logs a message.
        entry.Chain(a.Source);
        Assert.True(Logs.Contains("[ClipInfo - Chain] Linked is null !"));
    }
}
