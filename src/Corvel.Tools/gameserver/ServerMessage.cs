/*
 * Makes length-prefixed byte frames: Build collects a command and its fields in a buffer, Frame
 * puts the length in front, and Error is a Build call with fixed fields.
 */
using System.Buffers.Binary;

namespace Corvel.Tools.GameServer;

/// <summary>Builds server-to-client frames: 32-bit big-endian total length (payload + 4), then the payload.</summary>
public static class ServerMessage
{
    public static byte[] Build(short command, Action<Corvel.ByteBuffer> fields)
    {
        var body = new Corvel.ByteBuffer();
        body.WriteShort(command);
        fields(body);
        return Frame(body.WrittenSpan);
    }

    public static byte[] Frame(ReadOnlySpan<byte> payload)
    {
        var frame = new byte[payload.Length + 4];
        // The length counts its own four bytes, so a 6-byte payload states 10.
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)frame.Length);
        payload.CopyTo(frame.AsSpan(4));
        return frame;
    }

    public static byte[] Error(short command, string text) =>
        Build(DemoCommand.Error, b => { b.WriteShort(command); b.WriteString(text); });
}
