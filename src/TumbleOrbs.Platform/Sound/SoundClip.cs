namespace TumbleOrbs.Platform.Sound;

/// <summary>A short mono sound made of generated samples (-1 to 1) at <see cref="sampleRate"/> per second.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, int sampleRate)
    {
        this.name = name;
        this.samples = samples;
        this.sampleRate = sampleRate;
    }

    public string name { get; }
    public float[] samples { get; }
    public int sampleRate { get; }
    public float length => samples.Length / (float)sampleRate;
}
