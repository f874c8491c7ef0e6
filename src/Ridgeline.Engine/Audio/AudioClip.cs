/*
 * Builds sound clips from sample arrays, a wave function or WAV bytes, and reads Ogg Vorbis data
 * for its timing alone. Load reads a file and picks FromWav or FromOgg by extension; both work on
 * bytes in memory, so they need no file. Bad file contents are logged and give null, whereas
 * Create and Synthesize throw on a channel count or rate below 1. The private constructor stores
 * what it is given unchecked, so each factory has to validate first. The sample array is kept by
 * reference, not copied.
 */
using System.Buffers.Binary;
using System.Text;

namespace Ridgeline.Engine.Audio;

/// <summary>
/// A sound: interleaved float samples (-1..1) with their rate and channel count, or, for an OGG
/// file the engine does not decode, only its length and the path the audio device loads it from.
/// Length is known either way, so playback timing never needs a sound device.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[]? samples, int channels, int sampleRate, double length, string? sourcePath)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        Length = length;
        SourcePath = sourcePath;
    }

    public string Name { get; }
    /// <summary>Length in seconds.</summary>
    public double Length { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Interleaved samples, or null when only the file knows them (OGG).</summary>
    public float[]? Samples { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames => Samples == null ? (int)Math.Round(Length * SampleRate) : Samples.Length / Math.Max(1, Channels);
    /// <summary>The file this clip came from, if any (the device loads undecoded clips from it).</summary>
    public string? SourcePath { get; }

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz, {Channels} ch)";

    /// <summary>A clip from interleaved samples.</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        // The integer division comes first, so an incomplete last frame adds no time: 7 samples in
        // 2 channels at 1000 Hz count as 3 frames, 0.003 s.
        return new AudioClip(name, samples, channels, sampleRate, samples.Length / channels / (double)sampleRate, null);
    }

    /// <summary>A mono clip whose sample at time t (seconds) is wave(t), clamped to -1..1.</summary>
    public static AudioClip Synthesize(string name, double seconds, int sampleRate, Func<double, float> wave)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        // A negative duration gives an empty clip instead of a failed array allocation.
        int frames = Math.Max(0, (int)Math.Round(seconds * sampleRate));
        var s = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            // Time is worked out from the index, not summed step by step, so rounding errors don't
            // build up.
            float v = wave(i / (double)sampleRate);
            // NaN needs its own test because Math.Clamp passes it through.
            s[i] = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
        }
        return Create(name, s, 1, sampleRate);
    }

    /// <summary>Loads a .wav or .ogg file; null (with a warning) when it is missing or unreadable.</summary>
    public static AudioClip? Load(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"sound \"{path}\" could not be read: {e.Message}");
            return null;
        }
        // The extension is looked at only after the read, so a missing file is reported as
        // unreadable whatever its type.
        return Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".wav" => FromWav(name, bytes, path),
            ".ogg" => FromOgg(name, bytes, path),
            _ => Unsupported(path),
        };
    }

    private static AudioClip? Unsupported(string path)
    {
        Log.Warning($"sound \"{path}\" is neither .wav nor .ogg");
        return null;
    }

    /// <summary>Parses a RIFF/WAVE file: PCM 8/16/24/32-bit or 32/64-bit float. Null with a warning otherwise.</summary>
    public static AudioClip? FromWav(string name, ReadOnlySpan<byte> data, string? sourcePath = null)
    {
        string where = sourcePath ?? name;
        if (data.Length < 12 || !Tag(data, 0, "RIFF") || !Tag(data, 8, "WAVE"))
        {
            Log.Warning($"sound \"{where}\" is not a WAVE file");
            return null;
        }
        // A format of -1 means no usable format chunk yet; real codes are read as unsigned 16-bit
        // values and can't be negative.
        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveData = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4));
            int body = pos + 8;
            long available = data.Length - body;
            // The declared size may exceed what is left, up to the full uint range. Taking the
            // smaller value keeps the slices in bounds and the result within int.
            int len = (int)Math.Min(size, (uint)Math.Max(0, available));
            // A format chunk under 16 bytes is passed over like an unknown chunk, since the reads
            // below reach byte 16.
            if (Tag(data, pos, "fmt ") && len >= 16)
            {
                var f = data.Slice(body, len);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(f.Slice(4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(14));
                // 0xFFFE marks the extensible layout, where the real encoding code is the first
                // two bytes of the sub-format at offset 24.
                if (format == 0xFFFE && len >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(24));
            }
            else if (Tag(data, pos, "data"))
            {
                if (size > available) Log.Warning($"sound \"{where}\" is cut short; playing what is there");
                pcm = data.Slice(body, len);
                haveData = true;
            }
            // RIFF pads chunks to an even length, so a 5-byte body moves on by 6. Without this,
            // later tags would be read one byte off.
            pos = body + len + (len & 1);
            // Both chunks are needed, in either order; whatever follows the second is ignored.
            if (haveData && format >= 0) break;
        }
        if (format < 0 || !haveData)
        {
            Log.Warning($"sound \"{where}\" lacks its {(format < 0 ? "format" : "data")} chunk");
            return null;
        }
        // Requiring at least 8 bits and one channel also keeps the block size, a divisor below,
        // above zero.
        if (channels < 1 || rate < 1 || bits < 8 || bits % 8 != 0)
        {
            Log.Warning($"sound \"{where}\" has an impossible format ({channels} ch, {rate} Hz, {bits} bit)");
            return null;
        }
        int bytesPer = bits / 8;
        // A block size too small for its samples is raised (0 becomes 4 for 16-bit stereo). A
        // larger one is kept, so extra bytes at the end of each frame are skipped.
        if (blockAlign < bytesPer * channels) blockAlign = bytesPer * channels;
        bool isFloat = format == 3 && bits is 32 or 64;
        bool isPcm = format == 1 && bits is 8 or 16 or 24 or 32;
        if (!isFloat && !isPcm)
        {
            Log.Warning($"sound \"{where}\" uses an unsupported encoding (format {format}, {bits} bit)");
            return null;
        }
        // Trailing bytes short of a whole frame are dropped: 10 bytes in blocks of 4 give 2
        // frames.
        int frames = pcm.Length / blockAlign;
        var samples = new float[frames * channels];
        for (int fr = 0; fr < frames; fr++)
        {
            for (int ch = 0; ch < channels; ch++)
            {
                var s = pcm.Slice(fr * blockAlign + ch * bytesPer, bytesPer);
                samples[fr * channels + ch] = isFloat ? ReadFloat(s, bits) : ReadPcm(s, bits);
            }
        }
        return new AudioClip(name, samples, channels, rate, frames / (double)rate, sourcePath);
    }

    private static float ReadFloat(ReadOnlySpan<byte> s, int bits)
    {
        double v = bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(s) : BinaryPrimitives.ReadDoubleLittleEndian(s);
        // Infinity and NaN become silence; other values outside the range are clamped.
        return double.IsFinite(v) ? (float)Math.Clamp(v, -1.0, 1.0) : 0f;
    }

    /// <summary>
    /// Each width is divided by the size of its lowest value, so that maps to -1 and the highest
    /// lands just under 1 (8-bit 255 gives about 0.992). The 24-bit case shifts up and back down to
    /// spread the sign bit: FF FF FF becomes -1, not 16777215.
    /// </summary>
    private static float ReadPcm(ReadOnlySpan<byte> s, int bits) => bits switch
    {
        8 => (s[0] - 128) / 128f, // 8-bit WAV is unsigned
        16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
        24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
        _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
    };

    private static bool Tag(ReadOnlySpan<byte> d, int at, string tag)
    {
        // Too few bytes left counts as no match, so callers may probe near the end.
        if (at + 4 > d.Length) return false;
        for (int i = 0; i < 4; i++)
            if (d[at + i] != tag[i]) return false;
        return true;
    }

    /// <summary>
    /// An Ogg Vorbis file: channels and rate from the identification header, length from the
    /// last page's granule position. The samples stay in the file for the device to decode.
    /// </summary>
    public static AudioClip? FromOgg(string name, ReadOnlySpan<byte> data, string? sourcePath = null)
    {
        string where = sourcePath ?? name;
        // First page: 27-byte header, segment table, then the identification packet.
        if (data.Length < 58 || !Tag(data, 0, "OggS"))
        {
            Log.Warning($"sound \"{where}\" is not an Ogg file");
            return null;
        }
        int segments = data[26];
        // The segment table has one byte per segment, so with a single segment the packet starts
        // at 28.
        int packet = 27 + segments;
        // The 16 bytes cover everything read below, as the rate ends at packet offset 15. Type 1
        // is the Vorbis identification header.
        if (packet + 16 > data.Length || data[packet] != 1 || Encoding.ASCII.GetString(data.Slice(packet + 1, 6)) != "vorbis")
        {
            Log.Warning($"sound \"{where}\" is Ogg but not Vorbis");
            return null;
        }
        int channels = data[packet + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(packet + 12));
        long granule = -1;
        // Searching backwards finds the last page without walking them all; it starts at the last
        // spot where a 27-byte page header still fits.
        for (int i = data.Length - 27; i >= 0; i--)
        {
            if (data[i] == 'O' && Tag(data, i, "OggS"))
            {
                granule = BinaryPrimitives.ReadInt64LittleEndian(data.Slice(i + 6));
                // A negative position means no packet ends on that page, so the search goes on to
                // an earlier one.
                if (granule >= 0) break;
            }
        }
        if (channels < 1 || rate < 1)
        {
            Log.Warning($"sound \"{where}\" has an impossible Vorbis header");
            return null;
        }
        // The granule position counts sample frames: 96000 at 48000 Hz is 2 s.
        double length = granule > 0 ? granule / (double)rate : 0;
        // The clip is still returned; AudioSystem stops a zero-length voice the first time it
        // advances it, even a looping one.
        if (length <= 0) Log.Warning($"sound \"{where}\": length unknown, treated as 0 s");
        return new AudioClip(name, null, channels, rate, length, sourcePath);
    }

    /// <summary>This clip as a 16-bit PCM WAVE file.</summary>
    public byte[] ToWav16()
    {
        // A clip without decoded samples gives a valid 44-byte header and no audio.
        var s = Samples ?? Array.Empty<float>();
        var bytes = new byte[44 + s.Length * 2];
        var d = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(d);
        // The RIFF size leaves out the first 8 bytes of the file.
        BinaryPrimitives.WriteInt32LittleEndian(d.Slice(4), 36 + s.Length * 2);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(d.Slice(8));
        BinaryPrimitives.WriteInt32LittleEndian(d.Slice(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(d.Slice(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(d.Slice(22), (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(d.Slice(24), SampleRate);
        // Bytes per second: 22050 Hz mono gives 44100.
        BinaryPrimitives.WriteInt32LittleEndian(d.Slice(28), SampleRate * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(d.Slice(32), (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(d.Slice(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(d.Slice(36));
        BinaryPrimitives.WriteInt32LittleEndian(d.Slice(40), s.Length * 2);
        // Create accepts samples beyond -1..1, so values are clamped before the cast, which could
        // otherwise wrap. Scaling by 32767 while FromWav divides by 32768 makes a round trip very
        // slightly quieter.
        for (int i = 0; i < s.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(d.Slice(44 + i * 2), (short)Math.Clamp(MathF.Round(s[i] * 32767f), -32768f, 32767f));
        return bytes;
    }
}
