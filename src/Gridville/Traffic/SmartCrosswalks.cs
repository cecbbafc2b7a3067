using Gridville.Engine;

namespace Gridville.Traffic;

/// <summary>A crosswalk's volume: holds the pedestrians that step in until their junction lets them cross.</summary>
public sealed class SmartCrosswalks : Component
{
    public List<AiAgent> pedestrianList = new();

    /// <summary>The junction that lets this crosswalk's walkers cross; it is told when the crosswalk fills and empties.</summary>
    internal SmartRoad? Keeper;

    public event Action? OnPedestrianEnter;
    public event Action? OnPedestrianExit;

    public override void OnTriggerEnter(Collider other)
    {
        var pedestrian = other.gameObject.GetComponent<AiAgent>();
        if (pedestrian.IsMissing() || pedestrianList.Contains(pedestrian!)) return;
        pedestrianList.Add(pedestrian!);
        if (pedestrianList.Count == 1) Keeper?.CrosswalkOccupied(+1);
        pedestrian!.Stop = true;
        OnPedestrianEnter?.Invoke();
    }

    public override void OnTriggerExit(Collider other)
    {
        // A pedestrian removed inside the volume reports its exit after its own component is gone.
        var pedestrian = other.gameObject.GetComponent<AiAgent>()
            ?? pedestrianList.FirstOrDefault(p => p.IsDestroyed && p.gameObject == other.gameObject);
        if (pedestrian != null) RemovePedestrian(pedestrian);
    }

    public void RemovePedestrian(AiAgent pedestrian)
    {
        if (pedestrianList.Remove(pedestrian) && pedestrianList.Count == 0) Keeper?.CrosswalkOccupied(-1);
        if (pedestrianList.Count == 0) OnPedestrianExit?.Invoke();
    }

    public void MovePedestrians()
    {
        // Junctions let their walkers go for a while, frame after frame: those already walking are left as they are.
        foreach (var pedestrian in pedestrianList)
            if (pedestrian.IsAlive() && pedestrian.Stop) pedestrian.Stop = false;
    }
}
