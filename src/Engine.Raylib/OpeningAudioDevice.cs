namespace Engine.Raylib;

/// <summary>
/// The sound device while it opens on a worker: opening it, and checking that it keeps time
/// (which waits on a short silent sound), take tens of milliseconds the window need not wait
/// for. Every call waits until the device is open and goes to it.
/// </summary>
internal sealed class OpeningAudioDevice : IAudioDevice, IDisposable
{
    private readonly Task<IAudioDevice> _opening;
    private IAudioDevice? _device;

    public OpeningAudioDevice(Func<IAudioDevice> open) => _opening = Task.Run(open);

    private IAudioDevice Device => _device ??= _opening.GetAwaiter().GetResult();

    public void Play(AudioSource source) => Device.Play(source);

    public void Stop(AudioSource source) => Device.Stop(source);

    public bool IsPlaying(AudioSource source) => Device.IsPlaying(source);

    public void Update(AudioSource source) => Device.Update(source);

    public void Dispose() => (Device as IDisposable)?.Dispose();
}
