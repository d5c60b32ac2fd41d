namespace Corvel.Engine;

/// <summary>A source of microphone samples: 16-bit mono frames at a fixed rate.</summary>
public interface IMicrophoneInput : IDisposable
{
    /// <summary>The rate the input really delivers, which may differ from the one asked for.</summary>
    int Frequency { get; }

    /// <summary>
    /// Reads up to <c>buffer.Length</c> frames, waiting for at least one. Returns the count read,
    /// 0 when nothing came within the input's own short timeout, or −1 when the input is gone.
    /// </summary>
    int Read(Span<short> buffer);
}

/// <summary>Opens microphone inputs by device name; "no microphone" is a null answer with a reason.</summary>
public interface IMicrophoneBackend
{
    /// <summary>The names of the inputs that can be opened; empty when there is no microphone.</summary>
    string[] Devices { get; }

    IMicrophoneInput? Open(string? device, int frequency, out string error);
}
