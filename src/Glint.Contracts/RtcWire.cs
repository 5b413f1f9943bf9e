using System.Buffers.Binary;

namespace Glint.Contracts;

/// <summary>
/// The media relay's socket ("/rtc" on the API host). Control messages are JSON text with an "op";
/// media travel as binary messages with a 16-byte header, little-endian:
/// kind (1), flags (1), reserved (2), sender uid (4, written by the relay), sequence (4), sender time in ms (4).
/// </summary>
public static class RtcWire
{
    public const string Path = "/rtc";
    public const int HeaderBytes = 16;

    /// <summary>The largest binary message the relay takes (a 640 x 480 JPEG at high quality fits well).</summary>
    public const int MaxMediaBytes = 256 * 1024;

    /// <summary>The largest text message either side sends.</summary>
    public const int MaxControlBytes = 4096;

    /// <summary>A member that sends no media for this long is reported offline ("dropped").</summary>
    public const int MediaTimeoutMs = 5000;

    /// <summary>A member that sends nothing for this long is reported as not sending media.</summary>
    public const int MediaPauseMs = 2000;

    public const byte KindAudio = 1, KindVideo = 2, KindProbe = 3, KindProbeReply = 4, KindReport = 5;

    /// <summary>Video flag: the sender blurred the picture.</summary>
    public const byte FlagBlurred = 1;

    public const string OpJoin = "join", OpLeave = "leave", OpPing = "ping";
    public const string OpJoined = "joined", OpUserJoined = "user_joined", OpUserOffline = "user_offline",
        OpError = "error", OpPong = "pong", OpClosed = "closed", OpWarning = "warning";

    public const string ReasonQuit = "quit", ReasonDropped = "dropped";

    public static void WriteHeader(Span<byte> dst, byte kind, byte flags, uint sender, uint sequence, uint timeMs)
    {
        dst[0] = kind;
        dst[1] = flags;
        dst[2] = 0;
        dst[3] = 0;
        BinaryPrimitives.WriteUInt32LittleEndian(dst[4..], sender);
        BinaryPrimitives.WriteUInt32LittleEndian(dst[8..], sequence);
        BinaryPrimitives.WriteUInt32LittleEndian(dst[12..], timeMs);
    }

    public static byte Kind(ReadOnlySpan<byte> m) => m[0];
    public static byte Flags(ReadOnlySpan<byte> m) => m[1];
    public static uint Sender(ReadOnlySpan<byte> m) => BinaryPrimitives.ReadUInt32LittleEndian(m[4..]);
    public static uint Sequence(ReadOnlySpan<byte> m) => BinaryPrimitives.ReadUInt32LittleEndian(m[8..]);
    public static uint TimeMs(ReadOnlySpan<byte> m) => BinaryPrimitives.ReadUInt32LittleEndian(m[12..]);
    public static void SetSender(Span<byte> m, uint uid) => BinaryPrimitives.WriteUInt32LittleEndian(m[4..], uid);
}

/// <summary>Error and warning codes the relay and the RTC engine report (the engine's error callback carries them).</summary>
public static class RtcCodes
{
    public const int InvalidArgument = 2;
    public const int NotReady = 3;
    public const int JoinRefused = 17;
    public const int ConnectionLost = 19;
    public const int TokenExpired = 109;
    public const int InvalidToken = 110;
    public const int RelayUnreachable = 111;

    public const int WarnMediaDropped = 1001;
    public const int WarnChannelClosed = 1002;
    public const int WarnMicrophoneSynthetic = 1031;
    public const int WarnCameraFailed = 1032;
    public const int WarnReplaced = 1040;
}
