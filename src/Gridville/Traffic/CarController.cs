using System.Numerics;
using Gridville.Engine;

namespace Gridville.Traffic;

/// <summary>Turns the car's last (turn, throttle) input into force and torque on its body every physics step.</summary>
public sealed class CarController : Component
{
    public Rigidbody? rb;
    public float power = 5f;
    public float torque = 0.5f;
    public float maxSpeed = 5f;
    public Vector2 movementVector;

    public override void Awake()
    {
        rb = GetComponent<Rigidbody>();
    }

    public void Move(Vector2 movementInput) => movementVector = movementInput;

    public override void FixedUpdate()
    {
        if (rb == null) return;
        if (rb.velocity.Length() < maxSpeed)
            rb.AddForce(transform.forward * movementVector.Y * power);
        rb.AddTorque(Vector3.UnitY * movementVector.X * torque * movementVector.Y);
    }
}
