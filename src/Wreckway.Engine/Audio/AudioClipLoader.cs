using Raylib_cs;

namespace Wreckway.Engine;

/// <summary>
/// Sounds from files in the content folder. WAV files are read here; OGG and MP3 files are
/// decoded by raylib, which needs the window to be up. A file that is missing or cannot be
/// read gives one log line naming it and a short silent clip, so the game goes on.
/// </summary>
public static class AudioClipLoader
{
    /// <summary>Loads a sound file from the content folder (relative name).</summary>
    public static AudioClip Load(string contentFile)
    {
        string name = Path.GetFileNameWithoutExtension(contentFile);
        try
        {
            var path = ContentPaths.Resolve(contentFile);
            if (!File.Exists(path))
            {
                Log.Info($"audio: sound file \"{contentFile}\" is missing; it plays as silence");
                return AudioClip.Silent(name);
            }
            var bytes = File.ReadAllBytes(path);
            var ext = Path.GetExtension(path).ToLowerInvariant();
            return ext switch
            {
                ".wav" => WavFile.Decode(name, bytes),
                ".ogg" or ".mp3" or ".flac" or ".qoa" => DecodeWithRaylib(name, contentFile, ext, bytes),
                _ => throw new InvalidDataException($"\"{contentFile}\" is not a sound file this game reads"),
            };
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or UnauthorizedAccessException)
        {
            Log.Info($"audio: sound file \"{contentFile}\" could not be read ({e.Message}); it plays as silence");
            return AudioClip.Silent(name);
        }
    }

    /// <summary>Registers a sound file under an address; it is read on first load.</summary>
    public static void Register(AssetDatabase assets, string address, string contentFile)
        => assets.Register(address, () => Load(contentFile));

    static unsafe AudioClip DecodeWithRaylib(string name, string contentFile, string ext, byte[] bytes)
    {
        if (!Platform.HasWindow)
        {
            Log.Info($"audio: \"{contentFile}\" can only be decoded with the window up; it plays as silence");
            return AudioClip.Silent(name);
        }
        var wave = Raylib.LoadWaveFromMemory(ext, bytes);
        try
        {
            if (!Raylib.IsWaveValid(wave) || wave.SampleCount == 0 || wave.Channels is < 1 or > 2)
                throw new InvalidDataException($"\"{contentFile}\" did not decode");
            float* s = Raylib.LoadWaveSamples(wave);
            try
            {
                var samples = new float[wave.SampleCount * wave.Channels];
                new ReadOnlySpan<float>(s, samples.Length).CopyTo(samples);
                for (int i = 0; i < samples.Length; i++) if (!float.IsFinite(samples[i])) samples[i] = 0f;
                return AudioClip.Create(name, samples, (int)wave.Channels, (int)wave.SampleRate);
            }
            finally
            {
                Raylib.UnloadWaveSamples(s);
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
