/*
 * Stops its object's particle system on Awake, plays it when GameManager reports an end that the
 * matching switch allows, and empties it on reset; OnDestroy must drop both static subscriptions,
 * or the events would keep calling a destroyed component.
 */
using Engine;

namespace Zelkit;

/// <summary>Particles played when a game ends (by default on a victory) and cleared on the reset.</summary>
public class EndGameParticles : Component
{
    public bool startOnVictory = true;
    public bool startOnLose;
    public ParticleSystem particles;

    protected internal override void Awake()
    {
        GameManager.OnGameEnd += OnGameEnd;
        GameManager.OnGameReset += OnGameReset;
        particles = GetComponent<ParticleSystem>();
        if (particles != null) particles.Stop();
    }

    protected internal override void OnDestroy()
    {
        GameManager.OnGameEnd -= OnGameEnd;
        GameManager.OnGameReset -= OnGameReset;
    }

    void OnGameEnd(bool _victory)
    {
        if (particles == null) return;
        if (_victory ? startOnVictory : startOnLose) particles.Play();
    }

    void OnGameReset(bool _victory)
    {
        if (particles == null) return;
        // Stop ends the emission, while Clear removes particles still alive.
        particles.Stop();
        particles.Clear();
    }
}
