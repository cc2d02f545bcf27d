/*
 * Stores mono float samples as 16-bit WAV and loads them back. Write emits a fixed 44-byte header
 * and then the samples; Read walks the chunks in whatever order they come, needs the format before
 * the data, and returns at the first data chunk. Both scale by short.MaxValue, so a round trip
 * changes a sample only by rounding and clamping.
 */
namespace Gatebreaker.Desktop.Audio;

/// <summary>16-bit PCM mono WAV files: what `--audio-out` writes and the tests read back.</summary>
public static class WavFile
{
    public static void Write(string path, ReadOnlySpan<float> samples, int sampleRate)
    {
        using var file = new BinaryWriter(File.Create(path));
        var bytes = samples.Length * 2;
        file.Write("RIFF"u8);
        // The RIFF size leaves out its own eight-byte header: 4 for "WAVE", 24 for the format
        // chunk and 8 for the data header make 36. 100 samples give 236.
        file.Write(36 + bytes);
        file.Write("WAVE"u8);
        file.Write("fmt "u8);
        file.Write(16);
        file.Write((short)1);
        file.Write((short)1);
        file.Write(sampleRate);
        file.Write(sampleRate * 2);
        file.Write((short)2);
        file.Write((short)16);
        file.Write("data"u8);
        file.Write(bytes);
        // Clamped before scaling, because a sample of 1.5 would come to 49150, beyond what a short
        // holds.
        foreach (var s in samples) file.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
    }

    /// <summary>The samples of a 16-bit mono PCM WAV file, in -1..1, and its rate.</summary>
    public static (float[] Samples, int SampleRate) Read(string path)
    {
        using var file = new BinaryReader(File.OpenRead(path));
        if (new string(file.ReadChars(4)) != "RIFF") throw new InvalidDataException($"{path} is not a RIFF file");
        file.ReadInt32();
        if (new string(file.ReadChars(4)) != "WAVE") throw new InvalidDataException($"{path} is not a WAVE file");
        int rate = 0, channels = 0, bits = 0;
        while (file.BaseStream.Position < file.BaseStream.Length)
        {
            var id = new string(file.ReadChars(4));
            var size = file.ReadInt32();
            if (id == "fmt ")
            {
                var format = file.ReadInt16();
                channels = file.ReadInt16();
                rate = file.ReadInt32();
                file.ReadInt32();
                file.ReadInt16();
                bits = file.ReadInt16();
                // Sixteen bytes of the format chunk are read by now; a longer one, say 18, has its
                // last 2 skipped so the next chunk id lines up.
                file.BaseStream.Seek(size - 16, SeekOrigin.Current);
                if (format != 1 || channels != 1 || bits != 16) throw new InvalidDataException($"{path}: only 16-bit mono PCM is read (format {format}, {channels} channels, {bits} bits)");
            }
            else if (id == "data")
            {
                if (rate == 0) throw new InvalidDataException($"{path}: data before its format");
                var samples = new float[size / 2];
                for (var i = 0; i < samples.Length; i++) samples[i] = file.ReadInt16() / (float)short.MaxValue;
                return (samples, rate);
            }
            else file.BaseStream.Seek(size, SeekOrigin.Current);
        }
        throw new InvalidDataException($"{path} has no data");
    }
}
