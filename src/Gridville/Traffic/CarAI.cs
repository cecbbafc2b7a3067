using System.Numerics;
using Gridville.Engine;

namespace Gridville.Traffic;

/// <summary>
/// Drives a car along its route: every frame it checks arrival, raises (turn, throttle) on
/// <see cref="OnDrive"/> and looks for another car right ahead.
/// </summary>
public sealed class CarAI : Component
{
    public List<Vector3>? path;
    public float arriveDistance = 0.3f;
    public float lastPointArriveDistance = 0.1f;
    public float turningAngleOffset = 5f;
    public Vector3 currentTargetPosition;
    public Transform? raycastStartingPoint;
    public float collisionRaycastLength = 0.1f;
    public int index;
    bool stop;
    bool collisionStop;

    public event Action<Vector2>? OnDrive;

    /// <summary>Held, or blocked by a car ahead. Writing sets the hold only.</summary>
    public bool Stop
    {
        get => stop || collisionStop;
        set => stop = value;
    }

    /// <summary>Another car is right ahead (as of the last frame).</summary>
    internal bool IsBlocked => collisionStop;

    public bool IsThisLastPathIndex() => path == null || index >= path.Count - 1;

    public override void Start()
    {
        if (path != null && path.Count > 0) currentTargetPosition = path[index];
        else stop = true;
    }

    public void SetPath(List<Vector3> path)
    {
        if (path.Count == 0)
        {
            Destroy(gameObject);
            return;
        }
        this.path = path;
        index = 0;
        currentTargetPosition = path[0];
        var local = transform.InverseTransformPoint(path[1]);
        float yaw = MathF.Atan2(local.X, local.Z) * MathEx.Rad2Deg;
        transform.rotation = Rotation.Euler(0, yaw, 0);
        stop = false;
    }

    public override void Update()
    {
        CheckIfArrived();
        Drive();
        CheckForCollisions();
    }

    void CheckIfArrived()
    {
        if (Stop || path == null) return;
        float distance = index == path.Count - 1 ? lastPointArriveDistance : arriveDistance;
        if (Vector3.Distance(currentTargetPosition, transform.position) < distance) SetNextTargetIndex();
    }

    void SetNextTargetIndex()
    {
        index++;
        if (index >= path!.Count)
        {
            stop = true;
            TrafficStats.Arrived(this);
            Destroy(gameObject);
            return;
        }
        currentTargetPosition = path[index];
    }

    void Drive()
    {
        if (Stop)
        {
            OnDrive?.Invoke(Vector2.Zero);
            return;
        }
        var local = transform.InverseTransformPoint(currentTargetPosition);
        float angle = MathF.Atan2(local.X, local.Z) * MathEx.Rad2Deg;
        float turn = angle > turningAngleOffset ? 1f : angle < -turningAngleOffset ? -1f : 0f;
        OnDrive?.Invoke(new Vector2(turn, 1f));
    }

    void CheckForCollisions()
    {
        var origin = raycastStartingPoint != null ? raycastStartingPoint.position : transform.position;
        collisionStop = Physics.Raycast(origin, transform.forward, collisionRaycastLength, 1 << gameObject.layer);
    }

    public override void OnDestroy() => TrafficStats.Gone(this);
}
