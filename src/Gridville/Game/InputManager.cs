using System.Numerics;
using Gridville.Engine;

namespace Gridville.Game;

/// <summary>
/// Polls the pointer, Escape and the two movement axes every frame and raises the tool events:
/// a press (with the camera ray through the pointer) and a release outside the interface, and Escape.
/// </summary>
public sealed class InputManager : Component
{
    public event Action<Ray>? OnMouseClick;
    public event Action? OnMouseUp;
    public event Action? OnEscape;

    public Vector2 mouseMovementVector = Vector2.Zero;
    public Camera? mainCamera;

    public Vector2 CameraMovementVector => mouseMovementVector;

    public override void Update()
    {
        CheckClickDownEvent();
        CheckClickUpEvent();
        CheckArrowInput();
        CheckEscClick();
    }

    private void CheckClickDownEvent()
    {
        if (!Input.GetMouseButtonDown(0) || UIController.IsPointerOverUI()) return;
        var handlers = OnMouseClick;
        if (handlers == null || mainCamera == null) return;
        var ray = mainCamera.ScreenPointToRay(Input.mousePosition);
        handlers(ray);
    }

    private void CheckClickUpEvent()
    {
        if (!Input.GetMouseButtonUp(0) || UIController.IsPointerOverUI()) return;
        OnMouseUp?.Invoke();
    }

    private void CheckArrowInput()
    {
        mouseMovementVector = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
    }

    private void CheckEscClick()
    {
        if (Input.GetKeyDown(Key.Escape)) OnEscape?.Invoke();
    }

    public void ClearEvents()
    {
        OnMouseClick = null;
        OnMouseUp = null;
        OnEscape = null;
    }

    /// <summary>For an on-screen Escape control.</summary>
    public void Escape()
    {
        OnEscape?.Invoke();
    }
}
