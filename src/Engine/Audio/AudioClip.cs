/*
 * Holds PCM samples and loads them from WAV files by name. Load looks in a static cache, checks
 * that the name stays under Root, reads the file, and has FromWav walk its chunks and Decode turn
 * the data into 16-bit samples. One lock guards the cache and the root folder, but it is not held
 * while a file is read and parsed.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quorel.Engine;

/// <summary>
/// Sound samples in memory: signed 16-bit PCM, interleaved when stereo. Clips are immutable and shared.
/// </summary>
public sealed class AudioClip
{
    private static readonly object s_lock = new();
    /// <summary>
    /// Keyed by the name exactly as passed, so "click" and "click.wav" load the same file into two
    /// separate clips.
    /// </summary>
    private static readonly Dictionary<string, AudioClip> s_cache = new(StringComparer.Ordinal);
    private static string? s_root;

    /// <summary>
    /// The constructor keeps the caller's array without copying it, so whoever passes it in must
    /// not write to it afterwards.
    /// </summary>
    private readonly short[] m_samples;

    public AudioClip(string name, short[] samples, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        }
        Name = name;
        m_samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames => m_samples.Length / Channels;

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => (float)Frames / SampleRate;

    public ReadOnlySpan<short> Samples => m_samples;

    /// <summary>A clip of silence lasting <paramref name="seconds"/>, for tests and placeholders.</summary>
    public static AudioClip Silence(string name, float seconds, int sampleRate = 8000)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        // Mono, so samples equal frames: 0.5 seconds at 8000 Hz is 4000 zeros.
        return new AudioClip(name, new short[(int)MathF.Round(seconds * sampleRate)], sampleRate, 1);
    }

    /// <summary>The folder clips load from: <c>assets/sounds</c> beside the binaries unless set (null returns to that).</summary>
    public static string Root
    {
        get
        {
            lock (s_lock)
            {
                return s_root ??= Path.Combine(AppContext.BaseDirectory, "assets", "sounds");
            }
        }
        set
        {
            lock (s_lock)
            {
                // Made absolute because Load compares it as a prefix of an absolute path.
                s_root = value is null ? null : Path.GetFullPath(value);
                // The same names now mean files in another folder. Clips already handed out stay
                // usable.
                s_cache.Clear();
            }
        }
    }

    /// <summary>
    /// The clip <paramref name="name"/> (".wav" may be left off) from <see cref="Root"/>, read once and kept. A name that
    /// leaves the folder, a missing file or a file that is not a readable WAV gives null and a logged error.
    /// </summary>
    public static AudioClip? Load(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_lock)
        {
            // Only successes are cached, so a failed name is tried, and logged, again on each
            // call.
            if (s_cache.TryGetValue(name, out var cached))
            {
                return cached;
            }
        }
        var root = Root;
        var file = name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? name : name + ".wav";
        var path = Path.GetFullPath(Path.Combine(root, file));
        // The test runs on the resolved path, after ".." and rooted names have taken effect. The
        // separator at the end matters: with root /a/sounds, a bare prefix test would accept
        // /a/sounds2/x.wav.
        if (name.Length == 0 || !path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            EngineLog.Error($"Sound '{name}' is not a name inside the sounds folder.");
            return null;
        }
        AudioClip clip;
        try
        {
            clip = FromWav(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Error($"Sound '{name}' could not be loaded: {e.Message}");
            return null;
        }
        lock (s_lock)
        {
            // Two threads may have read the same file at once; the first clip stored is kept and
            // the later caller gets that one instead of its own.
            return s_cache.TryAdd(name, clip) ? clip : s_cache[name];
        }
    }

    /// <summary>Reads a RIFF WAV of 8- or 16-bit PCM, mono or stereo; anything else is <see cref="InvalidDataException"/>.</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> wav)
    {
        // Twelve bytes hold the RIFF tag, a size and the WAVE tag. That size is not read; the
        // span's own length bounds the walk.
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF WAVE file");
        }
        // Zero channels means no format chunk has been seen, as an accepted one sets 1 or 2.
        int channels = 0, rate = 0, bits = 0;
        var offset = 12;
        while (offset + 8 <= wav.Length)
        {
            var id = wav.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(offset + 4, 4));
            var body = offset + 8;
            // Compared unsigned, before the cast: a size above int.MaxValue would turn negative as
            // an int. Past this check it fits.
            if (size > (uint)(wav.Length - body))
            {
                throw new InvalidDataException($"chunk '{Encoding.ASCII.GetString(id)}' runs past the end of the file");
            }
            var chunk = wav.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read end at byte 16; a longer format chunk is accepted and its extra
                // bytes ignored.
                if (chunk.Length < 16)
                {
                    throw new InvalidDataException("format chunk too short");
                }
                var format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format != 1 || bits is not (8 or 16) || channels is not (1 or 2) || rate <= 0)
                {
                    throw new InvalidDataException($"unsupported format {format}, {bits} bits, {channels} channels, {rate} Hz (8- or 16-bit PCM, mono or stereo)");
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0)
                {
                    throw new InvalidDataException("data before the format chunk");
                }
                // The first data chunk ends the walk, so whatever follows it is not examined.
                return new AudioClip(name, Decode(chunk, bits, channels), rate, channels);
            }
            // Chunks are padded to an even size.
            offset = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    private static short[] Decode(ReadOnlySpan<byte> data, int bits, int channels)
    {
        // Rounds down to whole frames: 10 bytes of 16-bit stereo, at 4 bytes a frame, give 2
        // frames or 4 samples, and the last 2 bytes are dropped.
        var bytesPerFrame = bits / 8 * channels;
        var count = data.Length / bytesPerFrame * channels;
        var samples = new short[count];
        for (var i = 0; i < count; i++)
        {
            // 8-bit WAV samples are unsigned around 128, so they are centred and then scaled: 0
            // becomes -32768, 128 becomes 0 and 255 becomes 32512.
            samples[i] = bits == 16
                ? BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2, 2))
                : (short)((data[i] - 128) << 8);
        }
        return samples;
    }

    public override string ToString() => $"AudioClip '{Name}' {Length:0.###} s";
}
