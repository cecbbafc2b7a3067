using System.Numerics;

namespace Gridville.Traffic;

/// <summary>
/// How long an agent has stood still: the traffic's last resort. Junctions keep traffic from locking;
/// when something they did not foresee holds an agent anyway, a minute without moving lets a car
/// through against the rules, and three minutes removes the agent.
/// </summary>
internal struct StandstillWatch
{
    /// <summary>Still this long: one car is let through.</summary>
    public const float StuckSeconds = 60f;
    /// <summary>Still this long: the agent is given up and removed.</summary>
    public const float GiveUpSeconds = 180f;
    /// <summary>Getting this much closer to the target counts as progress.</summary>
    const float Tolerance = 0.03f;

    int _index;
    float _best;
    float _since;
    bool _started;

    /// <summary>
    /// Seconds since the agent last made progress along its route: reached a new route position or came
    /// closer to the one it heads for. Circling round a target, or being shoved about, is no progress.
    /// </summary>
    public float Update(int index, float distanceToTarget, float now)
    {
        if (!_started || index != _index || distanceToTarget < _best - Tolerance)
        {
            _started = true;
            _index = index;
            _best = distanceToTarget;
            _since = now;
        }
        return now - _since;
    }
}
