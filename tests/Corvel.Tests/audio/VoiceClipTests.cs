/*
 * Checks that voice bytes, or a voice file, become an AudioClip and that the outcome reaches a Lua
 * callback, for failures as well as successes. Each test passes its call to RunUntilAnswered,
 * which supplies a Lua function that stores its arguments in a global, then steps the engine until
 * that global is set.
 */
using Corvel.Lua;

namespace Corvel.Tests.Audio;

/// <summary>Voice bytes turned into clips for Lua: the callback gets (clip, chunks) or (−1, nil).</summary>
public class VoiceClipTests
{
    private static object?[] RunUntilAnswered(SoundManagerFixture f, LuaState lua, Action<LuaFunction> start)
    {
        lua.DoString("answer = nil");
        // A nil chunk list is turned into the word 'none', so the result shows plainly that no
        // list was passed.
        var func = (LuaFunction)lua.DoString("return function(clip, chunks) answer = { clip, chunks and #chunks or 'none' } end")[0]!;
        start(func);
        // Sleeping lets work outside the engine's steps progress, and stepping lets the engine
        // take it up. After 200 rounds, about a second, the loop gives up; indexing the nil answer
        // below then raises a Lua error.
        for (int i = 0; i < 200 && lua.DoString("return answer")[0] == null; i++) { Thread.Sleep(5); f.Step(0.01f); }
        return lua.DoString("return answer[1], answer[2]");
    }

    [Fact]
    public void CreateAudioClipWritesTheBytesInTheDataFolderAndAnswersClipAndChunks()
    {
        using var f = new SoundManagerFixture();
        using var lua = new LuaState();
        lua.BindAll();
        var wav = Corvel.Engine.Tests.TestWav.Tone(10f); // 160,044 bytes: three chunks
        string path = AppConst.CachedVoicePath + "/msg1.wav";
        // Makes sure the voice folder lies inside the sandbox before ClearCache deletes it further
        // down.
        Assert.StartsWith(f.Sandbox.DataDir.TrimEnd('/'), AppConst.CachedVoicePath);

        var r = RunUntilAnswered(f, lua, fn => f.Sound.CreateAudioClip(wav, path, fn));
        var clip = Assert.IsType<Corvel.Engine.AudioClip>(r[0]);
        // The clip is named after the file without its folder or extension.
        Assert.Equal((10f, "msg1"), (clip.length, clip.name));
        Assert.Equal(3.0, r[1]);
        Assert.Equal(wav, File.ReadAllBytes(path));

        SoundManager.ClearCache();
        Assert.False(Directory.Exists(AppConst.CachedVoicePath));
        Assert.True(Directory.Exists(f.Sandbox.AppDir)); // the application's own files stay
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4 })]
    [InlineData(new byte[0])]
    public void BadOrEmptyVoiceBytesAnswerMinusOne(byte[] bytes)
    {
        using var f = new SoundManagerFixture();
        using var lua = new LuaState();
        lua.BindAll();
        var r = RunUntilAnswered(f, lua, fn => f.Sound.CreateAudioClip(bytes, AppConst.CachedVoicePath + "/bad.wav", fn));
        Assert.Equal(new object?[] { -1.0, "none" }, r);
    }

    [Fact]
    public void LoadingAMissingVoiceFileAnswersMinusOne()
    {
        using var f = new SoundManagerFixture();
        using var lua = new LuaState();
        lua.BindAll();
        var r = RunUntilAnswered(f, lua, fn => f.Sound.LoadVoice(f.Sandbox.Data("nope/missing.wav"), fn));
        Assert.Equal(new object?[] { -1.0, "none" }, r);
    }
}
