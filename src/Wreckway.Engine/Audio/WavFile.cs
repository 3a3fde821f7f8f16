/*
 * Turns WAV bytes held in memory into an AudioClip of floats in -1..1, and a clip back into 16-bit
 * PCM bytes. Decode walks the chunks first, noting only the format fields and where the samples
 * lie, then checks them together and converts, so format and data may come in either order. Tag
 * matches the chunk names during that walk. Encode16 writes a fixed 44-byte header and then the
 * samples. Nothing is kept between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Wreckway.Engine;

/// <summary>Reads and writes RIFF WAVE files: PCM of 8, 16, 24 or 32 bits, or 32-bit float; one or two channels.</summary>
public static class WavFile
{
    /// <summary>Decodes a WAV file held in memory; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static AudioClip Decode(string name, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !Tag(bytes, 0, "RIFF") || !Tag(bytes, 8, "WAVE"))
            throw new InvalidDataException($"\"{name}\" is not a WAV file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveFormat = false, haveData = false;
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 4)..]);
            int body = at + 8;
            // A size larger than what is left is cut to the bytes present, so a truncated file
            // still yields its samples. Comparing as unsigned keeps a size of 0xFFFFFFFF from
            // turning into -1.
            int len = (int)Math.Min(size, (uint)(bytes.Length - body));
            if (Tag(bytes, at, "fmt "))
            {
                if (len < 16) throw new InvalidDataException($"\"{name}\": format chunk too short");
                var f = bytes.Slice(body, len);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // An extensible chunk under 26 bytes keeps 0xFFFE and is rejected below.
                if (format == 0xFFFE && len >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]); // extensible: sub-format
                haveFormat = true;
            }
            else if (Tag(bytes, at, "data"))
            {
                data = bytes.Slice(body, len);
                haveData = true;
            }
            // Chunks start on even offsets, so an odd length is followed by a pad byte: body 20
            // with length 5 leads to 26.
            at = body + len + (len & 1);
        }
        if (!haveFormat) throw new InvalidDataException($"\"{name}\": no format chunk");
        if (!haveData) throw new InvalidDataException($"\"{name}\": no sample data");
        if (channels is < 1 or > 2) throw new InvalidDataException($"\"{name}\": {channels} channels (one or two are supported)");
        bool isFloat = format == 3;
        // Passing this also means bits is at least 8, so the frame division below cannot divide by
        // zero.
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32))
            throw new InvalidDataException($"\"{name}\": unsupported sample format {format} with {bits} bits");
        int bytesPer = bits / 8;
        // Whole frames only: 10 bytes of 16-bit stereo give 2 frames and the last 2 bytes are
        // dropped.
        int frames = data.Length / (bytesPer * channels);
        if (frames == 0) throw new InvalidDataException($"\"{name}\": no samples");
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            // 8-bit samples are unsigned around 128, so 0 gives -1 and 128 gives 0. The 24-bit
            // case shifts up and back down to copy the sign bit: bytes FF FF FF become -1, not
            // 16777215.
            float v = bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ when isFloat => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
            // Float files can hold NaN, infinities or values beyond full scale.
            samples[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        return AudioClip.Create(name, samples, channels, rate);
    }

    /// <summary>Encodes a clip as 16-bit PCM WAV.</summary>
    public static byte[] Encode16(AudioClip clip)
    {
        var d = clip.Data;
        var bytes = new byte[44 + d.Length * 2];
        var b = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], bytes.Length - 8);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], clip.Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], clip.Frequency * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], d.Length * 2);
        // Scaling by 32767 maps 1 to 32767 and -1 to -32767; Decode divides by 32768, so full
        // scale comes back slightly below 1.
        for (int i = 0; i < d.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + 2 * i)..], (short)Math.Clamp(MathF.Round(d[i] * 32767f), -32768f, 32767f));
        return bytes;
    }

    /// <summary>
    /// Needs four readable bytes at the offset; Decode checks lengths before each call.
    /// </summary>
    static bool Tag(ReadOnlySpan<byte> b, int at, string tag)
    {
        for (int i = 0; i < 4; i++) if (b[at + i] != tag[i]) return false;
        return true;
    }
}
