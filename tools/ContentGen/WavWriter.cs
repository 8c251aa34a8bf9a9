/*
 * Turns a float buffer into a complete WAV image in memory, samples first and then a 44-byte
 * header, and touches the output file only once everything has been converted.
 */
using System.Buffers.Binary;

namespace ContentGen;

/// <summary>Writes mono 16-bit PCM WAV files.</summary>
internal static class WavWriter
{
    /// <summary>
    /// Synth takes its rate from here too, so changing it alters buffer lengths and keeps pitch and
    /// playback speed in step.
    /// </summary>
    public const int SampleRate = 44100;

    /// <summary>Writes samples in -1..1; values outside are an error, so nothing is ever clipped silently.</summary>
    public static void Write(string path, float[] samples)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var data = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            // NaN needs its own test because it fails both comparisons; throwing here leaves any
            // existing file at the path unchanged.
            if (s is < -1f or > 1f || float.IsNaN(s)) throw new InvalidOperationException($"{path}: sample {i} = {s} would clip");
            // Scaling by 32767 keeps both ends within a short: -1 gives -32767, and 0.5 gives
            // 16383.5, rounded to the even 16384.
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), (short)MathF.Round(s * 32767f));
        }
        var file = new byte[44 + data.Length];
        var f = file.AsSpan();
        "RIFF"u8.CopyTo(f);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(f[4..], 36 + data.Length);
        "WAVE"u8.CopyTo(f[8..]);
        "fmt "u8.CopyTo(f[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(f[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(f[20..], 1);              // PCM
        BinaryPrimitives.WriteInt16LittleEndian(f[22..], 1);              // mono
        BinaryPrimitives.WriteInt32LittleEndian(f[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(f[28..], SampleRate * 2); // byte rate
        BinaryPrimitives.WriteInt16LittleEndian(f[32..], 2);              // block align
        BinaryPrimitives.WriteInt16LittleEndian(f[34..], 16);             // bits per sample
        "data"u8.CopyTo(f[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(f[40..], data.Length);
        data.CopyTo(f[44..]);
        File.WriteAllBytes(path, file);
    }
}
