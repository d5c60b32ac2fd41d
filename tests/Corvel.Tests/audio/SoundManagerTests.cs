/*
 * Exercises effects, pooled effects, music and voices on a SoundManagerFixture, and then the
 * manager as Lua sees it. A typical test starts a sound, releases its clip with CompleteLoads,
 * steps the engine and inspects the resulting audio source. Sources are looked up by name, Audio_
 * or Voice_ followed by the id. Pooled effects sit under the separate SoundPool object, so the
 * fixture's Child does not find them.
 */
using Corvel.Engine;

namespace Corvel.Tests.Audio;

public class SoundManagerTests
{
    [Fact]
    public void EffectIdsComeBeforeTheClipsAndPlainEffectsEndWithTheirClip()
    {
        using var f = new SoundManagerFixture();
        f.Sound.volumeEffect = 0.8f;
        // Ids are handed out at the call, counting from 1, while the clip is still loading; the
        // audio source appears only once the load completes.
        Assert.Equal(1, f.Sound.PlayEffect("ui", "click", false, 0.5f));
        Assert.Equal(2, f.Sound.PlayEffect("ui", "bell", true, 1f));
        Assert.Null(f.Child("Audio_1"));
        f.CompleteLoads();
        var click = f.Child("Audio_1")!;
        Assert.True(click.isPlaying);
        // Channel volume times the effect's own volume: 0.8 × 0.5.
        Assert.Equal(0.4f, click.volume, 4);
        Assert.True(f.Sound.PlayingSoundEffect("click"));
        f.StepFor(0.7f);
        Assert.Null(f.Child("Audio_1")); // gone after its 0.5 s clip
        Assert.True(f.Child("Audio_2")!.loop);
        f.Sound.StopEffect(2);
        f.Step(0.01f);
        Assert.Null(f.Child("Audio_2"));
    }

    [Fact]
    public void StoppingALoadingEffectDropsItsClipAndStrayStopsAreNotKept()
    {
        using var f = new SoundManagerFixture();
        int id = f.Sound.PlayEffect("ui", "click", false, 1f);
        f.Sound.StopEffect(id);
        // The effect has no source to stop yet, so its id is remembered; when the clip arrives,
        // the id is used up and no source is made.
        Assert.Equal(new[] { id }, f.Sound._waitfor_delete_effect_list);
        f.CompleteLoads();
        Assert.Null(f.Child("Audio_" + id));
        Assert.Empty(f.Sound._waitfor_delete_effect_list);

        // Only an id that is still loading may be remembered. No later load would clear any other
        // id, so it would stay in the list.
        f.Sound.StopEffect(id);   // ended long ago
        f.Sound.StopEffect(999);  // never handed out
        Assert.Empty(f.Sound._waitfor_delete_effect_list);
    }

    [Fact]
    public void PooledEffectsAreRecycledAndKeepTheirFirstId()
    {
        using var f = new SoundManagerFixture();
        int id = f.Sound.PlayEffect("ui", "click", false, 1f, 1.5f, true);
        f.CompleteLoads();
        var pool = GameObject.Find("SoundPool")!;
        Assert.Same(pool.transform, f.Sound.sound_pool_parent);
        var source = pool.transform.Find("Audio_" + id)!.GetComponent<AudioSource>()!;
        Assert.Equal(1.5f, source.pitch);
        Assert.True(f.Sound.check_delete_list.ContainsKey(id));

        f.StepFor(1.0f); // clip length 0.5 s plus at most one 0.4 s recycle interval
        Assert.Empty(f.Sound.check_delete_list);
        Assert.False(source.isPlaying);
        Assert.False(f.Sound.PlayingSoundEffect("click"));
        Assert.NotNull(pool.transform.Find("Audio_" + id)); // recycled, not destroyed

        // The idle source is taken from the pool with its clip already in place, which is why the
        // first id comes back and nothing is loaded. Its loop flag must follow the new call, not
        // the earlier one.
        Assert.Equal(id, f.Sound.PlayEffect("ui", "click", true, 1f, 1f, true));
        Assert.Empty(f.Pending); // no new load
        Assert.True(source.isPlaying && source.loop);
        // Looping pooled effects are ended by time. At 14.5 s this one is still listed; a further
        // second brings it to 15.5 s, past the 15 s limit plus one 0.4 s recycle interval.
        f.StepFor(14.5f, 0.1f);
        Assert.True(f.Sound.check_delete_list.ContainsKey(id));
        f.StepFor(1.0f, 0.1f); // 15 s of looping plus a recycle interval
        Assert.False(f.Sound.check_delete_list.ContainsKey(id));

        f.Sound.ClearAllPoolObj();
        f.Step(0.01f);
        Assert.Null(pool.transform.Find("Audio_" + id));
        Assert.False(f.Sound.soundPoolMgr.ContainsKey("click"));
    }

    [ExpectsEngineErrors]
    [Fact]
    public void ABrokenPooledEffectIsReplacedByAFreshLoad()
    {
        using var f = new SoundManagerFixture();
        int first = f.Sound.PlayEffect("ui", "click", false, 1f, 1f, true);
        f.CompleteLoads();
        f.StepFor(1.0f);
        // Peek leaves the entry in the free list, so the manager itself comes across the destroyed
        // source on the next play and has to fall back to a new id and a new load.
        var info = f.Sound.soundPoolMgr.GetFreeList()["click"].Peek();
        EngineObject.Destroy(info.source!);
        f.Step(0.01f);
        int second = f.Sound.PlayEffect("ui", "click", false, 1f, 1f, true);
        Assert.NotEqual(first, second);
        Assert.Single(f.Pending);
    }

    [Fact]
    public void ChannelVolumesScaleEachSoundByItsOwnFactorAndComeBackFromZero()
    {
        using var f = new SoundManagerFixture();
        f.Sound.PlayEffect("ui", "a", true, 1f);
        f.Sound.PlayEffect("ui", "b", true, 0.5f);
        f.Sound.PlayEffect("ui", "c", true, 1f, 1f, true); // pooled: under SoundPool
        f.CompleteLoads();
        var pooled = GameObject.Find("SoundPool")!.transform.Find("Audio_3")!.GetComponent<AudioSource>()!;

        // Each source gets the channel volume times its own factor, 0.5 × 1 and 0.5 × 0.5. The
        // pooled effect does not follow a change of channel volume made while it plays.
        f.Sound.volumeEffect = 0.5f;
        Assert.Equal((0.5f, 0.25f), (f.Child("Audio_1")!.volume, f.Child("Audio_2")!.volume));
        Assert.Equal(1f, pooled.volume);
        // At zero the source's volume no longer tells the two effects apart, so the way back to 1
        // and 0.5 works only if each factor is stored separately.
        f.Sound.volumeEffect = 0f;
        Assert.Equal((0f, 0f), (f.Child("Audio_1")!.volume, f.Child("Audio_2")!.volume));
        f.Sound.volumeEffect = 1f;
        Assert.Equal((1f, 0.5f), (f.Child("Audio_1")!.volume, f.Child("Audio_2")!.volume));

        f.Sound.effectSwitch = false;
        Assert.True(f.Child("Audio_1")!.mute);
        Assert.True(f.Sound.effectSwitch); // reads the negation: true while effects are off
        // An effect started while effects are off must begin muted, not only those already playing
        // when the switch changed.
        f.Sound.PlayEffect("ui", "d", true, 1f);
        f.CompleteLoads();
        Assert.True(f.Child("Audio_4")!.mute);

        // Starting a voice at channel volume zero must not lose its own 0.6: raising the channel
        // to 0.5 gives 0.3.
        f.Sound.volumeVoice = 0f;
        f.Sound.PlayVoice(7, f.Clip("voice", 3f), 0.6f);
        f.Sound.volumeVoice = 0.5f;
        Assert.Equal(0.3f, f.Child("Voice_7")!.volume, 4);
    }

    [Fact]
    public void MusicLoopsAtChannelTimesPieceVolumeAndItsSwitchReadsNegated()
    {
        using var f = new SoundManagerFixture();
        // Volume and switch are set before any music exists, so the piece must pick both up when
        // it starts: 0.5 × 0.8 gives 0.4, and it plays muted.
        f.Sound.volume = 0.5f;
        f.Sound.musicSwitch = false;
        f.Sound.PlayBacksound("music", "town", 0.8f);
        f.CompleteLoads();
        var music = f.Sound.audio_list[0];
        Assert.Same(f.Clip("town"), music.clip);
        Assert.True(music.isPlaying && music.loop && music.mute);
        Assert.Equal(0.4f, music.volume, 4);
        Assert.True(f.Sound.musicSwitch);
        f.Sound.musicSwitch = true;
        Assert.False(f.Sound.musicSwitch);
        Assert.False(music.mute);

        // Moves playback off zero first; without this step the time check after resuming could not
        // tell a resume from a restart.
        f.Step(0.1f);
        f.Sound.PauseBacksound();
        Assert.False(music.isPlaying);
        f.Sound.ContinueBacksound();
        Assert.True(music.isPlaying);
        Assert.True(music.time > 0f); // resumed, not restarted
        f.Sound.StopBacksound();
        Assert.Null(music.clip);
    }

    [Fact]
    public void AVoicePlaysOncePerIdAndEndsWithItsClip()
    {
        using var f = new SoundManagerFixture();
        var clip = f.Clip("voice", 0.5f);
        f.Sound.PlayVoice(12, clip, 1f);
        f.Sound.PlayVoice(12, clip, 1f);
        Assert.Single(f.Sound.transform.Children, c => c.gameObject.name == "Voice_12");
        // Voice ids may be fractional, and the fraction is kept in the name, so 12.5 is a
        // different voice from 12.
        f.Sound.PlayVoice(12.5, clip, 1f);
        Assert.NotNull(f.Child("Voice_12.5"));
        f.StepFor(0.7f);
        Assert.Null(f.Child("Voice_12"));
        f.Sound.PlayVoice(3, clip, 1f);
        f.Sound.StopVoice(3, null);
        f.Step(0.01f);
        Assert.Null(f.Child("Voice_3"));
    }

    /// <summary>
    /// A chunk holds at most 61440 bytes and the last one takes the rest: 150000 is 2 × 61440 +
    /// 27120. An exact multiple leaves no empty chunk at the end, and empty input gives no chunks.
    /// </summary>
    [Theory]
    [InlineData(150000, new[] { 61440, 61440, 27120 })]
    [InlineData(61440, new[] { 61440 })]
    [InlineData(1, new[] { 1 })]
    [InlineData(0, new int[0])]
    public void VoiceBytesAreCutIntoChunks(int length, int[] sizes) =>
        Assert.Equal(sizes, SoundManager.Chunk(new byte[length]).Select(c => c.Length));
}

/// <summary>
/// Covers the names and argument forms Lua uses, including calls to PlayEffect that leave out the
/// trailing pitch and pool arguments.
/// </summary>
public class SoundManagerLuaTests
{
    [Fact]
    public void LuaDrivesTheManagerByItsOwnNames()
    {
        using var f = new SoundManagerFixture();
        using var lua = new Corvel.Lua.LuaState();
        lua.BindAll();
        lua["sound"] = f.Sound;
        var r = lua.DoString("""
            local a = sound:PlayEffect("ui", "click", false, 1)
            local b = sound:PlayEffect("ui", "click", false, 1, 1.2, true)
            sound.volumeEffect = 0.5
            sound.musicSwitch = true
            sound:SetCheckOffsetTime(0.1)
            sound:SetLoopSoundEndTime(3)
            return a, b, sound.volumeEffect, sound.musicSwitch, sound:PlayingSoundEffect("click")
            """);
        // The music switch was set to true and reads back negated. The click does not count as
        // playing yet because both of its loads are still waiting.
        Assert.Equal(new object?[] { 1.0, 2.0, 0.5, false, false }, r);
        f.CompleteLoads();
        Assert.Equal(true, lua.DoString("return sound:PlayingSoundEffect('click')")[0]);
    }
}
