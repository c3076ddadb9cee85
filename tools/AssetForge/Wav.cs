/*
 * Writes a 44-byte header and then the samples in one forward pass. The sizes come from the sample
 * count beforehand, so nothing is patched later, and BinaryWriter supplies the little-endian order
 * WAV needs.
 */
namespace TempoTower.AssetForge;

/// <summary>Writes 16-bit mono PCM WAV files from float samples in -1..1.</summary>
public static class Wav
{
    public const int SampleRate = 22050;

    public static void Write(string path, float[] samples)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8.ToArray());
        // Counts the bytes after this field: 36 of header plus the data.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);          // PCM
        w.Write((short)1);          // mono
        w.Write(SampleRate);
        w.Write(SampleRate * 2);    // byte rate
        w.Write((short)2);          // block align
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(dataBytes);
        // Clamping makes loud samples saturate instead of wrapping: 1.5 scales to 49150 and is
        // stored as 32767.
        foreach (var s in samples) w.Write((short)Math.Clamp((int)(s * 32767f), short.MinValue, short.MaxValue));
    }
}
