using Gridville.Engine;

namespace Gridville.Map;

/// <summary>Plays the placement sound; the first instance in the scene is the one that stays.</summary>
public sealed class AudioPlayer : Component
{
    public AudioClip? placementSound;
    public AudioSource? audioSource;

    /// <summary>The current world's player, or null when it has none.</summary>
    public static AudioPlayer? instance => World.HasCurrent ? World.Current.Singleton<AudioPlayer>() : null;

    public override void Awake()
    {
        if (!gameObject.World.ClaimSingleton(this))
        {
            Destroy(gameObject);
            return;
        }
    }

    public override void OnDestroy() => gameObject.World.UnregisterSingleton(this);

    public void PlayPlacementSound()
    {
        if (placementSound != null && audioSource != null)
            audioSource.PlayOneShot(placementSound);
    }
}
