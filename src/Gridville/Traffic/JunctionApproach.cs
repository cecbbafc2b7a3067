using Gridville.Engine;

namespace Gridville.Traffic;

/// <summary>
/// The stop line of one entry of a junction: a volume over the incoming lane just outside the crossing,
/// so a queued car waits with its nose before the stripes and clear of the neighbouring cell's volume.
/// </summary>
public sealed class JunctionApproach : Component
{
    public SmartRoad? junction;

    public override void OnTriggerEnter(Collider other)
    {
        if (junction.IsAlive() && other.gameObject.CompareTag("Car")) junction!.Approach(other);
    }
}
