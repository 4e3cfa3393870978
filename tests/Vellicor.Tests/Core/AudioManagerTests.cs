/*
 * Plays effects and music through the static AudioManager and compares three views of each sound:
 * the returned AudioPlayInfo record, the pooled or music AudioSource, and what reached the audio
 * backend. Most tests call Init first, whose first argument fixes the number of effect sources.
 * Playback advances as the test steps Game, so sounds started without a step between them overlap.
 * Failures such as a missing clip or a full pool show up as an empty record plus a log line, not
 * as an exception.
 */
using Engine;
using Quillmark.Core.Audio;

namespace Vellicor.Tests.Core;

public sealed class AudioManagerTests : AudioTestBase
{
    private static AudioPlayInfo Sfx(string path, float pitch = 1f, bool loop = false, float delay = 0f, object? key = null) =>
        AudioManager.PlaySFX(key, path, 1f, pitch, loop, delay, PlayOption3D.Empty);

    [Fact]
    public void Init_builds_the_source_tree_once_and_applies_the_stored_mutes()
    {
        // The mute has to be in Prefs before Init, which copies it onto the sources it creates.
        Prefs.SetInt(AudioManager.PREF_MUTE_SFX, 1);
        AudioManager.Init(3, 64, 32);
        AudioManager m = AudioManager.Instance;
        // A second Init changes nothing: the instance stays the same and the pool keeps its 3
        // sources instead of growing to 10.
        AudioManager.Init(10, 64, 32);
        Assert.Same(m, AudioManager.Instance);

        GameObject root = GameObject.Find("AudioManager")!;
        Assert.NotNull(root.Transform.Find("Listener")!.GameObject.GetComponent<AudioListener>());
        Assert.Equal(200, root.Transform.Find("BGM")!.GameObject.GetComponent<AudioSource>()!.Priority);
        Assert.Equal(new[] { "SFX_00", "SFX_01", "SFX_02" }, m.SfxPool.Select(s => s.GameObject.Name));
        Assert.All(m.SfxPool, s => Assert.True(s.Mute));
        Assert.False(m.BgmSource!.Mute);
    }

    [Fact]
    public void Sixty_four_effects_in_one_frame_use_every_source_and_the_next_is_dropped()
    {
        AudioManager.Init(64, 64, 32);
        var used = new HashSet<AudioSource>();
        // No step runs inside the loop, so every earlier click is still playing and each call has
        // to find a different source.
        for (int i = 0; i < 64; i++)
        {
            AudioPlayInfo r = Sfx("AudioClip/Click");
            Assert.True(r.IsPlaying);
            used.Add(r.Source!);
        }
        Assert.Equal(64, used.Count);
        Assert.Equal(64, Backend.LiveVoices);

        // The 65th effect finds all 64 sources busy. It steals none of them and returns an empty
        // record.
        AudioPlayInfo dropped = Sfx("AudioClip/Click");
        Assert.True(dropped.IsEmpty);
        Assert.True(Logs.Contains("[AudioManager - GetSource] Need more SFX's Source !"));
    }

    /// <summary>
    /// The search starts one past the last index and wraps. After 62 with 63 busy it lands on 0;
    /// after 63 with 0 and 1 busy it lands on 2. Indexes outside the pool, such as -1 and 80, start
    /// again at 0.
    /// </summary>
    [Theory]
    [InlineData(5, new int[0], 6)]
    [InlineData(5, new[] { 6, 7 }, 8)]
    [InlineData(62, new[] { 63 }, 0)]
    [InlineData(63, new[] { 0, 1 }, 2)]
    [InlineData(-1, new int[0], 0)]
    [InlineData(80, new int[0], 0)]
    public void The_round_robin_takes_the_first_free_source_after_the_last_one_used(int last, int[] busy, int expected)
    {
        AudioManager.Init(64, 64, 32);
        AudioManager m = AudioManager.Instance;
        AudioClip held = Tone("held", 5f);
        // Sources are made busy directly, not through the manager, so the setup leaves
        // LastPlayedIndex alone.
        foreach (int i in busy)
        {
            m.SfxPool[i].Clip = held;
            m.SfxPool[i].Play();
        }
        m.LastPlayedIndex = last;
        AudioPlayInfo r = Sfx("AudioClip/Coin");
        Assert.Same(m.SfxPool[expected], r.Source);
        Assert.Equal(expected, m.LastPlayedIndex);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 0f)]
    public void A_play_ends_on_real_time_scaled_by_its_pitch_whatever_the_time_scale(float pitch, float timeScale)
    {
        AudioClip clip = Tone("tone", 0.5f);
        AudioManager.Init(4, 64, 32);
        Time.TimeScale = timeScale;
        try
        {
            AudioPlayInfo r = AudioManager.PlaySFX(clip, 1f, pitch, false, 0.25f, PlayOption3D.Empty);
            // Pitch scales the clip's length but not the delay: pitch 2 ends at 0.25 + 0.25 = 0.5
            // s, and pitch 0.5 at 0.25 + 1 = 1.25 s. The checks sit 0.05 s either side of that
            // moment, and a time scale of 0 must not move it.
            double expected = 0.25 + 0.5 / pitch;
            Game.StepSeconds(expected - 0.05);
            Assert.True(r.IsPlaying);
            Game.StepSeconds(0.1);
            Assert.False(r.IsPlaying);
            // The finally block restores TimeScale because it is static and would otherwise carry
            // over into later tests.
            Assert.False(r.Source!.IsPlaying);
        }
        finally { Time.TimeScale = 1f; }
    }

    [Fact]
    public void Stop_ends_a_play_that_runs_past_its_finish_time_but_leaves_a_source_that_moved_on()
    {
        AudioClip clip = Tone("late", 0.5f);
        AudioManager.Init(2, 64, 32);
        AudioPlayInfo late = AudioManager.PlaySFX(clip, 1f, 1f, false, 0f, PlayOption3D.Empty);
        late.Source!.Pitch = 0.25f; // the source now runs four times longer than the record expects
        // The record expects an end at 0.5 s, but at pitch 0.25 the source needs 2 s. At 0.7 s the
        // two disagree, and Stop must still silence the source and release its clip.
        Game.StepSeconds(0.7);
        Assert.False(late.IsPlaying);
        Assert.True(late.Source.IsPlaying);
        late.Stop();
        Assert.False(late.Source.IsPlaying);
        Assert.Null(late.Source.Clip);

        AudioPlayInfo old = AudioManager.PlaySFX(clip, 1f, 1f, true, 0f, PlayOption3D.Empty);
        // The source is handed another clip behind the record's back. Stopping through the old
        // record must then leave it alone, or a stale record could cut off someone else's sound.
        old.Source!.Stop();
        old.Source.Clip = Tone("other", 1f);
        old.Source.Play();
        AudioManager.StopAudio_PlayInfo(old);
        Assert.True(old.Source.IsPlaying);
        // Stopping the empty record must be harmless, since a failed play returns one.
        AudioManager.StopAudio_PlayInfo(AudioPlayInfo.Empty);
    }

    [Fact]
    public void Keyed_stops_end_only_their_records_and_finished_records_are_pruned()
    {
        AudioManager.Init(8, 64, 32);
        object a = new(), b = new();
        AudioPlayInfo a1 = Sfx("AudioClip/Coin", loop: true, key: a);
        AudioPlayInfo b1 = Sfx("AudioClip/Coin", loop: true, key: b);
        AudioPlayInfo free = Sfx("AudioClip/Coin", loop: true);
        AudioPlayInfo shortOne = AudioManager.PlaySFX(a, Tone("s", 0.1f), 1f, 1f, false, 0f, PlayOption3D.Empty);
        Assert.Equal(2, AudioManager.Instance.PlayList.RecordCount(a));
        // After 0.3 s the 0.1 s tone is over. Adding a record under the same key prunes it, so the
        // count is the loop plus the click; without pruning it would be 3.
        Game.StepSeconds(0.3);
        Sfx("AudioClip/Click", key: a);
        Assert.Equal(2, AudioManager.Instance.PlayList.RecordCount(a)); // the short one was pruned
        Assert.False(shortOne.IsPlaying);

        // Only key a's loop stops; the one under key b and the one with no key play on.
        AudioManager.StopAudio_TargetKey(a);
        Assert.False(a1.Source!.IsPlaying);
        Assert.True(b1.IsPlaying && free.IsPlaying);
        AudioManager.StopAudio_TargetKey(null);
        AudioManager.StopAudio_All();
        Assert.False(b1.Source!.IsPlaying || free.Source!.IsPlaying);
    }

    [Fact]
    public void Muting_effects_silences_a_playing_sound_without_stopping_it_and_is_stored()
    {
        AudioManager.Init(4, 64, 32);
        AudioPlayInfo r = Sfx("AudioClip/LevelUp");
        Game.Step();
        AudioManager.IsMuteSFX = true;
        // The step lets the mute reach the backend as a parameter update with volume 0, while the
        // record still counts as playing.
        Game.Step();
        Assert.True(r.IsPlaying);
        AudioRecord last = Backend.Records.Last(x => x.Op == AudioOp.Params);
        Assert.Equal(0f, last.Params.Volume);
        Assert.Contains(AudioManager.PREF_MUTE_SFX, Storage.ReadText("prefs.json"));
        Assert.True(AudioManager.IsMuteSFX);
        Assert.False(AudioManager.IsMuteBGM);
        AudioManager.IsMuteSFX = false;
        Assert.All(AudioManager.Instance.SfxPool, s => Assert.False(s.Mute));
    }

    [Theory]
    [InlineData("AudioClip/Click", "Click")]
    [InlineData("AudioClip/EatFeed", "EatFeed")]
    [InlineData("AudioClip/EatHead", "EatHead")]
    [InlineData("AudioClip/LevelUp", "LevelUp")]
    [InlineData("AudioClip/Coin", "Coin")]
    public void The_game_clips_reach_the_audio_backend_in_2d(string path, string clipName)
    {
        // This test makes no Init call of its own and checks that the manager exists once a clip
        // has been played. The empty 3D option leaves the source flat, with a spatial blend of 0.
        AudioPlayInfo r = AudioManager.PlaySFX(path, 1f, 1f, false, 0f, PlayOption3D.Empty);
        Assert.True(AudioManager.Exists);
        Assert.Equal(clipName, Backend.PlayedClips.Single());
        Assert.Equal(0f, r.Source!.SpatialBlend);
        Assert.Equal(1f, r.Source.DopplerLevel);
        Assert.Equal(AudioRolloffMode.Logarithmic, r.Source.RolloffMode);
        Assert.Equal((1f, 500f), (r.Source.MinDistance, r.Source.MaxDistance));
    }

    [Fact]
    public void A_missing_clip_warns_twice_and_uses_no_source()
    {
        AudioManager.Init(4, 64, 32);
        AudioPlayInfo r = Sfx("AudioClip/NoSuchClip");
        Assert.True(r.IsEmpty);
        Assert.True(Logs.Contains("[CacheAudio - OnPreloadAudio] Clip(AudioClip/NoSuchClip) is null !"));
        Assert.True(Logs.Contains("[CacheAudio - GetClipInfo] Clip(AudioClip/NoSuchClip) is null !"));
        // The index is still at its initial -1, which shows that the clip lookup fails before any
        // source is picked.
        Assert.Equal(-1, AudioManager.Instance.LastPlayedIndex);
        Assert.Empty(Backend.PlayedClips);
    }

    [Fact]
    public void Options_apply_clamped_and_compare_field_by_field()
    {
        AudioManager.Init(2, 64, 32);
        // DopplerLevel 9 and Spread 400 are out of range on purpose; applying the option limits
        // them to 5 and 360.
        var opt = new PlayOption3D
        {
            WorldPosition = new Vector3(3, 0, 4), SpatialBlend = 1f, DopplerLevel = 9f, Spread = 400,
            RolloffMode = AudioRolloffMode.Linear, MinDistance = 2f, MaxDistance = 20f,
        };
        // A short play is just a way to get hold of a pooled source to apply the option to.
        AudioPlayInfo r = Sfx("AudioClip/Click");
        r.Source!.Stop();
        Assert.True(opt.ApplyOption(r.Source));
        Assert.False(opt.ApplyOption(null));
        Assert.Equal((5f, 360, AudioRolloffMode.Linear), (r.Source.DopplerLevel, r.Source.Spread, r.Source.RolloffMode));
        Assert.Equal(new Vector3(3, 0, 4), r.Source.Transform.Position);

        PlayOption3D near = opt;
        // Equality allows a small tolerance: a shift of 0.000001 still counts as equal and must
        // give the same hash, while 0.001 makes the options differ.
        near.WorldPosition += new Vector3(0.000001f, 0, 0);
        PlayOption3D far = opt;
        far.WorldPosition += new Vector3(0.001f, 0, 0);
        Assert.True(opt == near);
        Assert.Equal(opt.GetHashCode(), near.GetHashCode());
        Assert.True(opt != far);
        Assert.True(PlayOption3D.Empty != PlayOption3D.GenerateDefaultOption());
    }

    [Fact]
    public void Music_restarts_on_every_play_and_reports_itself_playing()
    {
        AudioManager.Init(2, 64, 32);
        AudioPlayInfo first = AudioManager.PlayBGM("AudioClip/LevelUp", 1f, 1f, true, 0f, false);
        Assert.True(AudioManager.IsPlayingBGM && first.IsPlaying);
        // Asking for the track that is already playing starts it again, so the backend sees it
        // twice.
        AudioManager.PlayBGM("AudioClip/LevelUp", 1f, 1f, true, 0f, false);
        Assert.Equal(new[] { "LevelUp", "LevelUp" }, Backend.PlayedClips);
        AudioManager.IsMuteBGM = true;
        Assert.True(AudioManager.Instance.BgmSource!.Mute && AudioManager.IsPlayingBGM);
        // Stopping the list also stops music that was started on its own with PlayBGM.
        AudioManager.StopBGMList();
        Assert.False(AudioManager.IsPlayingBGM);
    }

    [Fact]
    public void A_music_list_plays_its_clips_in_order_and_wraps_when_looping()
    {
        AudioManager.Init(2, 64, 32);
        // The empty path is skipped, not played as a gap, so the third clip heard is Click again
        // after the wrap.
        AudioManager.PlayBGMList(new[] { "AudioClip/Click", "", "AudioClip/EatFeed" }, 1f, 3f, loop: true);
        Assert.True(Game.StepUntil(() => Backend.PlayedClips.Count() >= 3, 600));
        Assert.Equal(new[] { "Click", "EatFeed", "Click" }, Backend.PlayedClips.Take(3));
        Assert.True(AudioManager.Instance.IsBGMListRunning);
        AudioManager.StopBGMList();
        Assert.False(AudioManager.Instance.IsBGMListRunning || AudioManager.IsPlayingBGM);
    }

    /// <summary>
    /// Without looping, each of the three clips is tried once. With looping, the list gives up
    /// after 5 failed starts, that is one full pass and two more, so it cannot retry forever.
    /// </summary>
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 5)]
    public void A_music_list_whose_clips_never_start_gives_up(bool loop, int expectedAttempts)
    {
        AudioManager.Init(2, 64, 32);
        // Deactivating the object makes every Play fail, and each failure logs one line. The logs
        // are cleared next so that only these attempts are counted.
        AudioManager.Instance.BgmSource!.GameObject.SetActive(false);
        Logs.Clear();
        AudioManager.PlayBGMList(new[] { "AudioClip/Click", "AudioClip/Coin", "AudioClip/EatHead" }, 1f, 1f, loop);
        Game.Step(2);
        Assert.Equal(expectedAttempts, Logs.Texts.Count(t => t.StartsWith("[AudioSource.Play]", StringComparison.Ordinal)));
        Assert.False(AudioManager.Instance.IsBGMListRunning);
    }

    [Fact]
    public void The_listener_follows_its_target_until_the_target_is_gone()
    {
        AudioManager.Init(2, 64, 32);
        var target = new GameObject("target");
        AudioManager.SetListener_AutoPositioning(target.Transform);
        target.Transform.Position = new Vector3(1, 2, 3);
        Game.Step();
        Assert.Equal(new Vector3(1, 2, 3), AudioManager.Instance.Listener!.Transform.Position);
        // A position set by hand does not last while following is on: the next step puts the
        // listener back on the target.
        AudioManager.SetListener_Position(Vector3.Zero);
        Game.Step();
        Assert.Equal(new Vector3(1, 2, 3), AudioManager.Instance.Listener.Transform.Position);
        EngineObject.Destroy(target);
        // Following ends by itself within two steps of the target being destroyed, with no call to
        // switch it off.
        Game.Step(2);
        Assert.False(AudioManager.Instance.IsListenerFollowing);

        // A null target logs a message and leaves following off.
        AudioManager.SetListener_AutoPositioning(null);
        Assert.True(Logs.Contains("[AudioManager - CoroutineListener_AutoPositioning] Target is null !"));
        Assert.False(AudioManager.Instance.IsListenerFollowing);
    }
}
