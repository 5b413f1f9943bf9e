using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Glint.Engine.Audio;
using RL = Raylib_cs.Raylib;

namespace Glint.Engine.Backend.Raylib;

/// <summary>
/// The streamed voices on the sound device: one Raylib audio stream (48 kHz mono float) whose callback pulls
/// the mix on the device's thread, so latency is the device's period rather than the frame loop's.
/// </summary>
internal sealed unsafe class RaylibStreamDevice : IDisposable
{
    private static StreamMixer? _mixer;
    private Raylib_cs.AudioStream _stream;

    private RaylibStreamDevice(StreamMixer mixer)
    {
        _mixer = mixer;
        RL.SetAudioStreamBufferSizeDefault(StreamMixer.SampleRate / 100);
        _stream = RL.LoadAudioStream(StreamMixer.SampleRate, 32, 1);
        if (!RL.IsAudioStreamValid(_stream)) throw new InvalidOperationException("the device refused an audio stream");
        RL.SetAudioStreamCallback(_stream, &Fill);
        RL.PlayAudioStream(_stream);
    }

    /// <summary>Waits for the shared device; null when the machine has none.</summary>
    public static IDisposable? Open(StreamMixer mixer)
    {
        var output = RaylibAudioOutput.Shared;
        if (!output.WaitOpened(TimeSpan.FromSeconds(10)) || !output.HasDevice) return null;
        return new RaylibStreamDevice(mixer);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var dst = new Span<float>(buffer, (int)frames);
        try
        {
            if (_mixer is { } m) m.Mix(dst);
            else dst.Clear();
        }
        catch
        {
            // Nothing may escape into the device's thread; a failed mix plays as silence.
            dst.Clear();
        }
    }

    public void Dispose()
    {
        if (!RL.IsAudioStreamValid(_stream)) return;
        RL.StopAudioStream(_stream);
        RL.UnloadAudioStream(_stream);
        _stream = default;
    }
}

#pragma warning disable CA2255
internal static class RaylibStreamModule
{
    [ModuleInitializer]
    internal static void Init() => StreamMixer.DeviceFactory = RaylibStreamDevice.Open;
}
#pragma warning restore CA2255
