/*
 * Turns voice files or received voice bytes into clips and hands each result to a Lua callback.
 * LoadVoice starts the coroutine on an existing file; CreateAudioClip first writes the bytes to
 * disk and then starts the same coroutine. The coroutine reads the file in a task, builds the
 * clip, cuts the raw bytes into pieces and finishes through Answer.
 */
using System.Collections;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

// Voice clips from files: recorded or received voice bytes become playable clips for Lua.
public partial class SoundManager
{
    /// <summary>Size of the pieces a voice file is handed to Lua in, for sending.</summary>
    public const int VoiceChunkSize = 61440;

    public void LoadVoice(string path, LuaFunction? func)
    {
        Util.Log("LoadVoice:" + path);
        StartCoroutine(GenerateAudioClip(path, func));
    }

    /// <summary>Writes voice bytes to <paramref name="tmpPath"/> (replacing it) and makes a clip of them.</summary>
    public void CreateAudioClip(byte[] clip_data, string tmpPath, LuaFunction? func)
    {
        Util.Log("CreateAudioClip:" + tmpPath);
        try
        {
            Directory.CreateDirectory(AudioContext.Current.CachedVoicePath);
            var dir = Path.GetDirectoryName(Path.GetFullPath(tmpPath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(tmpPath, clip_data);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Util.Log("CreateAudioClip error:" + ex.Message);
            // The coroutine is not started after a failed write, so the callback is answered and
            // released here.
            Answer(func, -1, null);
            return;
        }
        StartCoroutine(GenerateAudioClip(tmpPath, func));
    }

    /// <summary>Deletes the voice cache folder with everything in it.</summary>
    public static void ClearCache()
    {
        var dir = AudioContext.Current.CachedVoicePath;
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    private IEnumerator GenerateAudioClip(string path, LuaFunction? func)
    {
        Util.Log("GenerateAudioClip start:" + path);
        // The read runs on a pool thread while the coroutine yields frame by frame, so a slow disk
        // does not stall the game. An exception stays in the task and is looked at through
        // IsFaulted below.
        var read = Task.Run(() => File.ReadAllBytes(path));
        while (!read.IsCompleted) yield return null;
        // Stays -1 after a failed read, an empty file or data the clip rejects, so Lua tells
        // failure from success by getting a number and no pieces.
        object clipOrFailure = -1;
        byte[][]? chunks = null;
        if (read.IsFaulted)
        {
            Util.Log(read.Exception!.GetBaseException().Message);
        }
        else if (MakeClip(read.Result, path) is { } clip)
        {
            clipOrFailure = clip;
            chunks = Chunk(read.Result);
        }
        Answer(func, clipOrFailure, chunks);
        Util.Log("GenerateAudioClip end:" + path);
    }

    private static AudioClip? MakeClip(byte[] bytes, string path)
    {
        if (bytes.Length == 0)
        {
            Util.Log("GenerateAudioClip: " + path + " is empty");
            return null;
        }
        try { return new AudioClip(bytes, Path.GetFileNameWithoutExtension(path)); }
        catch (InvalidDataException ex)
        {
            Util.Log("GenerateAudioClip: " + ex.Message);
            return null;
        }
    }

    /// <summary>The bytes in pieces of <see cref="VoiceChunkSize"/>; the last holds the rest.</summary>
    internal static byte[][] Chunk(byte[] bytes)
    {
        // Rounds up: 61440 bytes give 1 piece, 61441 give 2 with one byte in the second, and 0
        // bytes give an empty array.
        var chunks = new byte[(bytes.Length + VoiceChunkSize - 1) / VoiceChunkSize][];
        for (int i = 0; i < chunks.Length; i++)
            chunks[i] = bytes.AsSpan(i * VoiceChunkSize, Math.Min(VoiceChunkSize, bytes.Length - i * VoiceChunkSize)).ToArray();
        return chunks;
    }

    /// <summary>
    /// Uses up the callback: it is disposed even when the Lua code throws, so func must not be
    /// called again afterwards.
    /// </summary>
    private static void Answer(LuaFunction? func, object clipOrFailure, byte[][]? chunks)
    {
        if (func == null) return;
        try { func.Call(clipOrFailure, chunks); }
        catch (LuaException ex) { Util.ThrowLuaException(ex.Message); }
        finally { func.Dispose(); }
    }
}
