/*
 * Checks how sound clips are read from WAV bytes and loaded by name. Wav builds small files in
 * memory, which the first tests hand to FromWav whole, cut short or altered. The later tests call
 * Load, where a good name gives one shared clip and a bad one gives null with an error in the log.
 */
using System.Text;

namespace Quorel.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    private static byte[] Wav(int channels, int rate, int bits, int frames, bool oddChunkFirst = false)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        var dataBytes = frames * channels * bits / 8;
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size stays 0, so these files are only readable if the length is taken from the
        // chunks.
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        if (oddChunkFirst)
        {
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            // The size says 3 but 4 bytes follow, as chunks are padded to even. A reader that
            // skips only 3 misses the next header.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // padded to even
        }
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        for (var i = 0; i < dataBytes; i++)
        {
            // 8-bit samples are unsigned around 128, so 255 becomes 127 << 8. The 16-bit ones are
            // little-endian: bytes 0x00 and 0x40 make 0x4000.
            w.Write((byte)(bits == 8 ? 255 : i % 2 == 0 ? 0 : 0x40));
        }
        w.Flush();
        return stream.ToArray();
    }

    [Theory]
    [InlineData(1, 8000, 16, 4000, false, 0.5f)]
    [InlineData(2, 22050, 16, 22050, true, 1f)]
    [InlineData(1, 11025, 8, 1103, false, 0.1f)]
    public void WavFilesGiveTheirLengthAndSamples(int channels, int rate, int bits, int frames, bool extraChunk, float seconds)
    {
        var clip = AudioClip.FromWav("test", Wav(channels, rate, bits, frames, extraChunk));

        Assert.Equal(seconds, clip.Length, 3);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(frames * channels, clip.Samples.Length);
        Assert.Equal(bits == 8 ? (short)(127 << 8) : (short)0x4000, clip.Samples[0]);
    }

    [Fact]
    public void BrokenOrUnsupportedFilesAreRefused()
    {
        // The headers take 44 bytes, so 16 of the announced 200 data bytes remain.
        var truncated = Wav(1, 8000, 16, 100)[..60];
        var floats = Wav(1, 8000, 16, 10);
        // Byte 20 follows the 12-byte RIFF header and the 8-byte head of the "fmt " chunk.
        floats[20] = 3; // IEEE float format code

        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("x", "not a wav file at all"u8));
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("x", truncated));
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("x", floats));
    }

    [Fact]
    public void ThePlaceholderClipsLoadByName()
    {
        foreach (var name in new[] { "click", "footstep", "burst", "ambience-loop" })
        {
            var clip = AudioClip.Load(name);
            Assert.NotNull(clip);
            Assert.InRange(clip.Length, 0.03f, 2f);
            // A second load must return the same instance, not an equal copy.
            Assert.Same(clip, AudioClip.Load(name));
        }
    }

    [Theory]
    [InlineData("../fonts/DejaVuSans")]
    [InlineData("/etc/passwd")]
    [InlineData("no-such-sound")]
    [InlineData("")]
    public void NamesOutsideTheFolderOrMissingFilesGiveNullAndAnError(string name)
    {
        using var log = LogCapture.Begin().Expect(LogType.Error, "Sound");

        Assert.Null(AudioClip.Load(name));
    }
}
