using System.Numerics;
using Gridville.Engine;

namespace Gridville.Game;

/// <summary>Wheel zoom for an orthographic camera, and a pan along the view's diagonal for whoever drives it.</summary>
public sealed class OrthoCameraMovement : Component
{
    public Camera? gameCamera;
    public float cameraMovementSpeed = 5f;
    public float maxOrthographicSize = 5f;
    public float minOrthographicSize = 0.5f;
    public float sensitivity = 0.1f;

    public override void Start()
    {
        gameCamera = GetComponent<Camera>();
    }

    /// <summary>Pans by the input turned 30 degrees about the vertical axis, at the movement speed.</summary>
    public void MoveCamera(Vector2 inputVector)
    {
        if (gameCamera == null) return;
        var movement = Vector3.Transform(new Vector3(inputVector.X, 0, inputVector.Y), Rotation.Euler(0, 30, 0));
        gameCamera.transform.position += movement * Time.deltaTime * cameraMovementSpeed;
    }

    public override void Update()
    {
        if (gameCamera == null) return;
        float size = gameCamera.orthographicSize - Input.mouseScrollDelta * sensitivity;
        gameCamera.orthographicSize = size < minOrthographicSize ? minOrthographicSize : size > maxOrthographicSize ? maxOrthographicSize : size;
    }
}
