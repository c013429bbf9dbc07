/*
 * Builds the sound object tree: music plays from an AudioSource on the root, effects from one on a
 * child object, and the SoundManager added beside the music source is handed both before it is
 * returned.
 */
using Engine;
using Zelkit;

/// <summary>The sound manager with its music source and its effect source, clips synthesised once.</summary>
public static class SoundScene
{
    public static SoundManager Build()
    {
        var go = new GameObject("SoundManager");
        var bgm = go.AddComponent<AudioSource>();
        bgm.playOnAwake = false;
        bgm.clip = GameSounds.Music;
        bgm.loop = true;
        bgm.volume = 0.45f;
        var fxGo = new GameObject("Effects", go.transform);
        var fx = fxGo.AddComponent<AudioSource>();
        fx.playOnAwake = false;
        fx.volume = 0.8f;
        var manager = go.AddComponent<SoundManager>();
        manager.audioBgm = bgm;
        manager.AuS_SoundsEffects = fx;
        manager.audioEffect = GameSounds.Chop;
        // Read back from the sources, so both volumes must be set before this point; the base
        // volumes become 0.45 for music and 0.8 for effects.
        manager.musicBaseVolume = bgm.volume;
        manager.effectsBaseVolume = fx.volume;
        manager.soundSettings = new SoundSettings();
        manager.soundSettings.Li_SoundEffects.Add(new SoundManager.SoundEffect { s_SoundEffectName = "Chop", Audio_Clip = GameSounds.Chop });
        return manager;
    }
}
