using System.Buffers;
using System.Diagnostics;
using Concentus;
using Concentus.Enums;
using Glint.Contracts;
using Glint.Engine.Audio;

namespace Glint.Platform;

/// <summary>20 ms Opus frames of 48 kHz mono.</summary>
internal static class OpusFormat
{
    public const int SampleRate = 48000;
    public const int FrameSamples = SampleRate / 50;
    public const int MaxPacket = 1275;

    static OpusFormat() => OpusCodecFactory.AttemptToUseNativeLibrary = false;

    public static IOpusEncoder Encoder()
    {
        var e = OpusCodecFactory.CreateEncoder(SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        e.Bitrate = 32000;
        e.Complexity = 5;
        e.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        return e;
    }

    public static IOpusDecoder Decoder() => OpusCodecFactory.CreateDecoder(SampleRate, 1);
}

/// <summary>Reads the microphone in 20 ms frames on its own thread, encodes them and hands them to the link.</summary>
internal sealed class AudioSender : IDisposable
{
    private readonly IMicrophone _mic;
    private readonly Action<byte, byte[], int> _send;
    private readonly Stopwatch _clock;
    private readonly Thread _thread;
    private volatile bool _stop;
    private uint _seq;

    public AudioSender(IMicrophone mic, Action<byte, byte[], int> send, Stopwatch clock)
    {
        _mic = mic;
        _send = send;
        _clock = clock;
        _thread = new Thread(Run) { IsBackground = true, Name = "rtc audio send" };
        _thread.Start();
    }

    public IMicrophone Microphone => _mic;
    public volatile bool Muted;
    public long FramesSent, BytesSent;

    private void Run()
    {
        var encoder = OpusFormat.Encoder();
        var pcm = new short[OpusFormat.FrameSamples];
        var packet = new byte[OpusFormat.MaxPacket];
        while (!_stop && _mic.Read(pcm))
        {
            if (Muted) pcm.AsSpan().Clear();
            int n;
            try { n = encoder.Encode(pcm, OpusFormat.FrameSamples, packet, packet.Length); }
            catch (Exception e) { Glint.Engine.Debug.LogWarning($"rtc: an audio frame could not be encoded ({e.Message})"); continue; }
            if (n <= 0) continue;
            int length = RtcWire.HeaderBytes + n;
            var buffer = ArrayPool<byte>.Shared.Rent(length);
            RtcWire.WriteHeader(buffer, RtcWire.KindAudio, 0, 0, _seq++, (uint)_clock.ElapsedMilliseconds);
            packet.AsSpan(0, n).CopyTo(buffer.AsSpan(RtcWire.HeaderBytes));
            FramesSent++;
            BytesSent += length;
            _send(RtcWire.KindAudio, buffer, length);
        }
    }

    public void Dispose()
    {
        _stop = true;
        _mic.Dispose();
        _thread.Join(1000);
    }
}

/// <summary>
/// Orders received audio packets by sequence and hands them out at the pace the player asks: it first gathers a
/// little (two frames), conceals a missing frame once a later one is there, drops late and duplicate packets, and
/// skips ahead when it holds too much so the delay stays short.
/// </summary>
internal sealed class JitterBuffer
{
    public const int Slots = 64;
    public enum Result { Packet, Lost, Empty }

    private readonly byte[][] _data = new byte[Slots][];
    private readonly int[] _length = new int[Slots];
    private readonly uint[] _seq = new uint[Slots];
    private readonly bool[] _full = new bool[Slots];
    private readonly object _gate = new();
    private int _count;
    private bool _started;
    private uint _next, _newest;
    private int _emptyPulls;
    // The least held over the last window of pulls: more than the prefill all along is delay nobody needs.
    private int _windowMin = int.MaxValue, _windowPulls;
    public const int TrimWindow = 25;

    public JitterBuffer(int prefill = 2, int maxFrames = 12)
    {
        Prefill = prefill;
        MaxFrames = maxFrames;
        for (int i = 0; i < Slots; i++) _data[i] = new byte[OpusFormat.MaxPacket];
    }

    public int Prefill { get; }
    public int MaxFrames { get; }
    public long Received, Late, Duplicates, Concealed, Skipped, Played, OutOfOrderPlays;
    private uint _lastPlayed;
    private bool _anyPlayed;

    public int Count { get { lock (_gate) return _count; } }

    public void Put(uint seq, ReadOnlySpan<byte> payload)
    {
        if (payload.Length > OpusFormat.MaxPacket) return;
        lock (_gate)
        {
            Received++;
            if (_started && (int)(seq - _next) < 0) { Late++; return; }
            int slot = (int)(seq % Slots);
            if (_full[slot])
            {
                if (_seq[slot] == seq) { Duplicates++; return; }
                // An old packet still in the slot: it is far behind and will never play.
                _count--;
                Skipped++;
            }
            payload.CopyTo(_data[slot]);
            _length[slot] = payload.Length;
            _seq[slot] = seq;
            _full[slot] = true;
            _count++;
            if (_count == 1 || (int)(seq - _newest) > 0) _newest = seq;
            if (_started && (int)(_newest - _next) >= MaxFrames)
            {
                // Too much waiting (the sender sped up, or we stalled): skip to a short delay again.
                uint target = _newest - (uint)Prefill + 1;
                while ((int)(target - _next) > 0)
                {
                    int s = (int)(_next % Slots);
                    if (_full[s] && _seq[s] == _next) { _full[s] = false; _count--; }
                    Skipped++;
                    _next++;
                }
            }
        }
    }

    /// <summary>Drops the oldest frames (after a stall the delay would otherwise stay long).</summary>
    private void Trim(int frames)
    {
        for (int i = 0; i < frames && _count > 0; i++)
        {
            int s = (int)(_next % Slots);
            if (_full[s] && _seq[s] == _next) { _full[s] = false; _count--; }
            Skipped++;
            _next++;
        }
    }

    /// <summary>The next frame to play: its packet, a loss to conceal, or nothing yet.</summary>
    public Result Pop(Span<byte> dst, out int length, out uint seq)
    {
        length = 0;
        lock (_gate)
        {
            seq = _next;
            if (!_started)
            {
                if (_count < Prefill) return Result.Empty;
                uint oldest = _newest;
                for (int i = 0; i < Slots; i++)
                    if (_full[i] && (int)(_seq[i] - oldest) < 0) oldest = _seq[i];
                _next = oldest;
                _started = true;
                seq = _next;
            }
            if (++_windowPulls >= TrimWindow)
            {
                if (_windowMin != int.MaxValue && _windowMin > Prefill) Trim(_windowMin - Prefill);
                _windowPulls = 0;
                _windowMin = int.MaxValue;
            }
            _windowMin = Math.Min(_windowMin, _count);
            int slot = (int)(_next % Slots);
            if (_full[slot] && _seq[slot] == _next)
            {
                length = _length[slot];
                _data[slot].AsSpan(0, length).CopyTo(dst);
                _full[slot] = false;
                _count--;
                _emptyPulls = 0;
                Played++;
                if (_anyPlayed && (int)(_next - _lastPlayed) <= 0) OutOfOrderPlays++;
                _lastPlayed = _next;
                _anyPlayed = true;
                _next++;
                return Result.Packet;
            }
            if (_count > 0)
            {
                Concealed++;
                _next++;
                return Result.Lost;
            }
            // Nothing at all: after a while the stream has paused, and the next packet starts it afresh.
            if (++_emptyPulls > 10) _started = false;
            return Result.Empty;
        }
    }
}

/// <summary>The voice of one remote user: its jitter buffer, decoder and streamed voice.</summary>
internal sealed class RemoteAudio : IDisposable
{
    private readonly JitterBuffer _jitter = new();
    private readonly Concentus.IOpusDecoder _decoder = OpusFormat.Decoder();
    private readonly short[] _pcm = new short[OpusFormat.FrameSamples];
    private readonly byte[] _packet = new byte[OpusFormat.MaxPacket];

    public RemoteAudio(uint uid, float gain)
    {
        Uid = uid;
        Stream = new AudioStream(OpusFormat.SampleRate, bufferMilliseconds: 300, resumeMilliseconds: 20) { gain = gain };
        Stream.Play();
    }

    public uint Uid { get; }
    public AudioStream Stream { get; }
    public JitterBuffer Jitter => _jitter;
    public long Bytes;

    /// <summary>Milliseconds of sound kept ready in the voice's ring; the rest waits in the jitter buffer.</summary>
    public const double TargetMs = 30;

    public void OnPacket(ReadOnlySpan<byte> message)
    {
        Bytes += message.Length;
        _jitter.Put(RtcWire.Sequence(message), message[RtcWire.HeaderBytes..]);
    }

    /// <summary>Tops the voice up from the jitter buffer (the playout thread).</summary>
    public void Pump()
    {
        while (Stream.bufferedMilliseconds < TargetMs)
        {
            var r = _jitter.Pop(_packet, out int length, out _);
            if (r == JitterBuffer.Result.Empty) return;
            try
            {
                int n = r == JitterBuffer.Result.Packet
                    ? _decoder.Decode(_packet.AsSpan(0, length), _pcm, OpusFormat.FrameSamples, false)
                    : _decoder.Decode(ReadOnlySpan<byte>.Empty, _pcm, OpusFormat.FrameSamples, false);
                Stream.Push(_pcm.AsSpan(0, Math.Clamp(n, 0, _pcm.Length)));
            }
            catch (Exception)
            {
                // A packet the decoder refuses plays as 20 ms of silence rather than a stall.
                _pcm.AsSpan().Clear();
                Stream.Push(_pcm);
            }
        }
    }

    public void Dispose() => Stream.Stop();
}
