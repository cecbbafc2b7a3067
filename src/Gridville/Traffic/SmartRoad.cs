using Gridville.Engine;

namespace Gridville.Traffic;

/// <summary>A junction's keeper: cars in its volume pass one at a time, and waiting pedestrians cross whenever no car is passing.</summary>
public sealed class SmartRoad : Component
{
    public Queue<CarAI> trafficQueue = new();
    public CarAI? currentCar;
    public bool pedestrianWaiting;
    public bool pedestrianWalking;

    public event Action? OnPedestrianCanWalk;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag("Car")) return;
        var car = other.gameObject.GetComponent<CarAI>();
        if (car.IsMissing() || car == currentCar || car!.IsThisLastPathIndex()) return;
        trafficQueue.Enqueue(car);
        car.Stop = true;
    }

    public override void Update()
    {
        if (currentCar.IsAlive()) return;
        if (trafficQueue.Count > 0 && !pedestrianWaiting && !pedestrianWalking)
        {
            currentCar = trafficQueue.Dequeue();
            if (currentCar.IsAlive()) currentCar!.Stop = false;
        }
        else if (pedestrianWaiting || pedestrianWalking)
        {
            OnPedestrianCanWalk?.Invoke();
            pedestrianWalking = true;
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.gameObject.CompareTag("Car")) return;
        var car = other.gameObject.GetComponent<CarAI>()
            ?? (currentCar != null && currentCar.IsDestroyed && currentCar.gameObject == other.gameObject ? currentCar : null);
        if (car != null) RemoveCar(car);
    }

    public void RemoveCar(CarAI car)
    {
        if (car == currentCar) currentCar = null;
    }

    public void SetPedestrianFlag(bool val)
    {
        if (val)
        {
            pedestrianWaiting = true;
        }
        else
        {
            pedestrianWaiting = false;
            pedestrianWalking = false;
        }
    }
}
