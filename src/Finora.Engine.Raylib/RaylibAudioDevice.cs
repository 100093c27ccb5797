using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Finora.Engine.Audio;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Finora.Engine.Raylib;

/// <summary>
/// The window's sound output: raylib's audio device with one 32-bit float stereo stream whose
/// callback, on the device's thread, pulls the engine's mixer. Where no device opens (no window, no
/// sound server) the game stays silent and the mixer keeps time by itself.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IDisposable
{
    private static int _failureLogged;

    private AudioStream _stream;
    private bool _disposed;

    private RaylibAudioDevice(AudioStream stream) => _stream = stream;

    /// <summary>
    /// Opens the default audio device for a window, or returns null, logging one line either way.
    /// <paramref name="window"/> false (the headless backend) opens nothing.
    /// </summary>
    public static RaylibAudioDevice? Open(bool window)
    {
        var mixer = AudioMixer.Shared;
        if (!window)
        {
            Debug.Log("Audio: silent (headless, no audio device is opened)");
            return null;
        }
        Rl.InitAudioDevice();
        if (!Rl.IsAudioDeviceReady())
        {
            Debug.LogWarning("Audio: no audio device could be opened; the game is silent");
            return null;
        }
        var stream = Rl.LoadAudioStream((uint)mixer.SampleRate, 32, AudioMixer.Channels);
        if (!Rl.IsAudioStreamValid(stream))
        {
            Rl.CloseAudioDevice();
            Debug.LogWarning("Audio: the audio device refused a float stereo stream; the game is silent");
            return null;
        }
        Rl.SetAudioStreamCallback(stream, &Fill);
        mixer.DeviceAttached = true;
        Rl.PlayAudioStream(stream);
        Debug.Log($"Audio: playing through the default audio device ({mixer.SampleRate} Hz stereo)");
        return new RaylibAudioDevice(stream);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Rl.StopAudioStream(_stream);
        AudioMixer.Shared.DeviceAttached = false;
        Rl.UnloadAudioStream(_stream);
        _stream = default;
        Rl.CloseAudioDevice();
    }

    // Runs on the device's thread while raylib holds its audio lock: it must not call raylib, and
    // nothing may escape into native code.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * AudioMixer.Channels);
        try
        {
            AudioMixer.Shared.Mix(output);
        }
        catch (Exception e)
        {
            output.Clear();
            // Once: the device asks again every few milliseconds.
            if (Interlocked.Exchange(ref _failureLogged, 1) == 0) MainThread.Post(() => Debug.LogException(e));
        }
    }
}
