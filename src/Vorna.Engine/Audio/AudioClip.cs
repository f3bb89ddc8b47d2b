/*
 * Holds one mono sound in memory and converts it from and to WAV bytes. Load reads a file and
 * hands its bytes to FromWav, which walks the chunks, remembers the format fields and passes the
 * first data chunk to Decode for scaling and mixing. Input that is refused ends in a logged
 * warning and null, so callers must check the result. ToWav goes the other way and writes 16-bit
 * mono whatever the source's sample format was.
 */
using System.Buffers.Binary;
using Vorna.Engine.Core;

namespace Vorna.Engine.Audio;

/// <summary>Mono sound samples in [−1, 1] at <see cref="SampleRate"/> per second, synthesised or read from a WAV file.</summary>
public sealed class AudioClip
{
    private const int MaxFileBytes = 64 * 1024 * 1024;

    /// <summary>
    /// Keeps the given array itself, not a copy, so later writes to it change the clip.
    /// </summary>
    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        Name = name;
        Samples = samples;
        SampleRate = Math.Clamp(sampleRate, 1000, 192000);
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>Seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Owned by the audio back end (its loaded copy).</summary>
    public object? BackendData { get; set; }

    /// <summary>Reads a WAV file (PCM 8/16/24/32-bit or 32-bit float, any channel count, mixed to mono); none when unreadable.</summary>
    public static AudioClip? Load(string path)
    {
        try
        {
            var info = new FileInfo(path);
            // Existence is tested first because Length throws for a missing file, and size before
            // all bytes are read into memory.
            if (!info.Exists || info.Length > MaxFileBytes)
            {
                Log.Warn("AudioClip", $"cannot read '{path}': missing or too large");
                return null;
            }
            return FromWav(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
        }
        catch (IOException ex)
        {
            Log.Warn("AudioClip", $"cannot read '{path}': {ex.Message}");
            return null;
        }
        catch (UnauthorizedAccessException ex)
        {
            Log.Warn("AudioClip", $"cannot read '{path}': {ex.Message}");
            return null;
        }
    }

    /// <summary>Decodes WAV bytes; none (and a log line) when they are not a WAV this reader knows.</summary>
    public static AudioClip? FromWav(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            return Fail(name, "not a RIFF/WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        // Each chunk is a 4-byte id, a 4-byte size and a body; unknown ids are skipped.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            pos += 8;
            // Compared unsigned before the cast, so a huge size can't turn negative and Slice
            // stays in range.
            if (size > (uint)(data.Length - pos)) return Fail(name, "chunk runs past the end");
            var body = data.Slice(pos, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16) return Fail(name, "short format chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // 0xFFFE marks the extensible format, whose real code is the first two bytes of
                // the sub-format at offset 24.
                if (format == 0xFFFE && body.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Also refuses data that comes before any format chunk, since channels is still 0;
                // Decode divides by it.
                if (channels is < 1 or > 8 || rate is < 1000 or > 192000) return Fail(name, "unsupported channels or rate");
                var samples = Decode(body, format, channels, bits);
                return samples is null ? Fail(name, $"unsupported sample format {format}/{bits}") : new AudioClip(name, samples, rate);
            }
            // Chunks are padded to even length: a size of 5 advances 6 bytes.
            pos += (int)size + (int)(size & 1);
        }
        return Fail(name, "no data chunk");
    }

    private static float[]? Decode(ReadOnlySpan<byte> body, int format, int channels, int bits)
    {
        var bytes = bits / 8;
        if (bytes < 1 || (format == 1 && bytes > 4) || (format == 3 && bits != 32) || format is not (1 or 3)) return null;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 10 / 4 =
        // 2 frames.
        var frames = body.Length / (bytes * channels);
        var result = new float[frames];
        for (var f = 0; f < frames; f++)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++)
            {
                var s = body.Slice((f * channels + c) * bytes, bytes);
                // Integers are divided by half their range: 8-bit is unsigned around 128, so 0
                // gives −1 and 255 about 0.992. In 24-bit, the sbyte cast carries the sign, so FF
                // FF FF reads as −1, not 16777215.
                sum += format == 3
                    ? BinaryPrimitives.ReadSingleLittleEndian(s)
                    : bytes switch
                    {
                        1 => (s[0] - 128) / 128f,
                        2 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                        3 => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                        _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                    };
            }
            var v = sum / channels;
            // Float files can hold NaN, which Clamp would let through, so non-finite values become
            // silence.
            result[f] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        return result;
    }

    /// <summary>16-bit PCM WAV bytes of this clip (for back ends that load files from memory).</summary>
    public byte[] ToWav()
    {
        var data = Samples.Length * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 3 samples make 6 data bytes, a size of
        // 42 and 50 bytes in all.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        // Scaling by 32767 keeps +1 within a short; FromWav divides by 32768, so full level
        // returns as about 0.99997.
        for (var i = 0; i < Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)(Math.Clamp(Samples[i], -1f, 1f) * 32767f));
        return bytes;
    }

    private static AudioClip? Fail(string name, string why)
    {
        Log.Warn("AudioClip", $"'{name}': {why}");
        return null;
    }
}
