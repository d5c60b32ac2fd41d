/*
 * Binds the libasound functions and constants that AlsaMicrophone uses to open, configure, read
 * and close a capture PCM. Calls report failure as a negative errno value, which Error turns into
 * text.
 */
using System.Runtime.InteropServices;

namespace Corvel.Engine;

/// <summary>The few libasound calls that capture needs.</summary>
internal static unsafe partial class AlsaNative
{
    private const string Lib = "libasound.so.2";
    /// <summary>
    /// These numbers must match ALSA's own header values, since they are passed to the library
    /// unchecked.
    /// </summary>
    public const int StreamCapture = 1;
    public const int NonBlock = 1;
    public const int FormatS16Le = 2;
    public const int AccessRwInterleaved = 3;
    /// <summary>
    /// Linux's errno number; calls return it negated, so compare with -EAGAIN.
    /// </summary>
    public const int EAGAIN = 11;

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int snd_pcm_open(out nint pcm, string name, int stream, int mode);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int snd_pcm_open_lconf(out nint pcm, string name, int stream, int mode, nint lconf);

    /// <summary>
    /// The rate is in Hz and the latency in microseconds.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial int snd_pcm_set_params(nint pcm, int format, int access, uint channels, uint rate, int softResample, uint latencyUs);

    [LibraryImport(Lib)]
    public static partial int snd_pcm_get_params(nint pcm, out nuint bufferSize, out nuint periodSize);

    /// <summary>
    /// The result is pointer-sized like the C long it stands for: a frame count, or a negative
    /// error. With one channel a frame is one short.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial nint snd_pcm_readi(nint pcm, short* buffer, nuint frames);

    [LibraryImport(Lib)]
    public static partial int snd_pcm_wait(nint pcm, int timeoutMs);

    /// <summary>
    /// Returns 0 once the stream is prepared again, or the error it was given when it cannot handle
    /// it.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial int snd_pcm_recover(nint pcm, int err, int silent);

    [LibraryImport(Lib)]
    public static partial int snd_pcm_start(nint pcm);

    [LibraryImport(Lib)]
    public static partial int snd_pcm_close(nint pcm);

    /// <summary>
    /// The text belongs to the library, so it is returned as a raw pointer to copy, not to free.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial nint snd_strerror(int err);

    [LibraryImport(Lib)]
    public static partial int snd_config_top(out nint config);

    [LibraryImport(Lib)]
    public static partial int snd_config_load(nint config, nint input);

    [LibraryImport(Lib)]
    public static partial int snd_config_delete(nint config);

    [LibraryImport(Lib)]
    public static partial int snd_input_buffer_open(out nint input, byte* buffer, nint size);

    [LibraryImport(Lib)]
    public static partial int snd_input_close(nint input);

    /// <summary>
    /// Copies the library's text; a null pointer gives the bare number, such as "error -2".
    /// </summary>
    public static string Error(int err) => Marshal.PtrToStringUTF8(snd_strerror(err)) ?? $"error {err}";
}
