/*
 * Builds a complete WAV file, header and samples, in memory the garbage collector neither moves
 * nor frees, so native code can keep the pointer. The owner must call Dispose, and only after the
 * last stream reading it is unloaded.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using CityShift.Engine.Audio;

namespace CityShift.Engine.Raylib.Audio;

/// <summary>A clip written as a 16-bit mono WAV file in unmanaged memory, which a Raylib music stream can read from for as long as it plays.</summary>
internal sealed unsafe class WaveBytes : IDisposable
{
    private const int HeaderSize = 44;

    public WaveBytes(AudioClip clip)
    {
        var samples = clip.Samples;
        // Two bytes a sample after the header: 4 samples make 52 bytes.
        Length = HeaderSize + (samples.Length * 2);
        Pointer = (byte*)NativeMemory.Alloc((nuint)Length);
        var span = new Span<byte>(Pointer, Length);
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own 8-byte start, so 52 bytes are written as 44.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], Length - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        // Format 1 is uncompressed PCM, followed by one channel.
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], samples.Length * 2);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping stops loud samples from wrapping round: 1.5 scales to about 49,150 and is
            // stored as 32,767.
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderSize + (i * 2))..], (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), -32768, 32767));
        }
    }

    public byte* Pointer { get; private set; }

    public int Length { get; }

    public void Dispose()
    {
        // The pointer is cleared after freeing, so a second Dispose does nothing.
        if (Pointer is not null)
        {
            NativeMemory.Free(Pointer);
            Pointer = null;
        }
    }
}
