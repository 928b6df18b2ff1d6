namespace Pillion.Engine;

/// <summary>
/// No device, but a written account: every clip the engine starts and stops, in order, as
/// "start name" and "stop name". For tests that check what would be heard and in what order.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    /// <summary>What the device was told, oldest first.</summary>
    public List<string> Log { get; } = new();

    public bool Available => true;
    public void Start(AudioVoice voice) => Log.Add("start " + voice.Clip.Name);
    public void Refresh(AudioVoice voice) { }
    public void Stop(AudioVoice voice) => Log.Add("stop " + voice.Clip.Name);
    public void Dispose() { }
}
