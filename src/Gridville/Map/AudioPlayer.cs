using Gridville.Engine;

namespace Gridville.Map;

/// <summary>Plays the placement sound; the first instance in the scene is the one that stays.</summary>
public sealed class AudioPlayer : Component
{
    public AudioClip? placementSound;
    public AudioSource? audioSource;

    public static AudioPlayer? instance;
    // An instance left behind by an earlier world (a test, a new game) does not count.
    static World? _instanceWorld;

    public override void Awake()
    {
        if (instance.IsAlive() && instance != this && _instanceWorld == World.Current)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        _instanceWorld = World.Current;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void PlayPlacementSound()
    {
        if (placementSound != null && audioSource != null)
            audioSource.PlayOneShot(placementSound);
    }
}
