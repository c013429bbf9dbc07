using Engine;

namespace Zelkit;

/// <summary>The game's sound: the chop effect, obeying the saved sound switch.</summary>
public class SoundManager : Component
{
    public static SoundManager Instance;

    public AudioSource audioEffect;

    protected internal override void Awake() => Instance = this;

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Plays the chop once when sounds are on.</summary>
    public void PlayEffect()
    {
        var save = SaveManager.saveContainer;
        if (audioEffect == null || (save != null && !save.settings.isSoundsOn)) return;
        audioEffect.Play();
    }
}
