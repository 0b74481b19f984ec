using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The sound templates "Audio/&lt;name&gt;": one node carrying one audio source with the clip from
/// assets/Audio/&lt;name&gt;.wav and the sound's authored volume and loop setting.
/// </summary>
public static class SoundAssets
{
    /// <summary>Registers every template (once; later calls do nothing).</summary>
    public static void Register()
    {
        foreach (SoundBank.Sound sound in SoundBank.All)
        {
            string path = SoundBank.Folder + sound.Name;
            if (Resources.HasPrefab(path))
            {
                continue;
            }

            SoundBank.Sound s = sound;
            Resources.RegisterPrefab(path, () =>
            {
                var go = new GameObject(s.Name);
                AudioSource source = go.AddComponent<AudioSource>();
                source.Clip = AudioClip.Load(path);
                source.Volume = s.Volume;
                source.Loop = s.Loop;
                return go;
            });
        }
    }
}
