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

    // The last interface test: the presentation asks again in the same frame, so a press walks the interface once.
    (int frame, Vector2 at, bool over)? _lastTest;

    public override void Update()
    {
        CheckClickDownEvent();
        CheckClickUpEvent();
        CheckArrowInput();
        CheckEscClick();
    }

    private void CheckClickDownEvent()
    {
        if (!Input.GetMouseButtonDown(0) || TestPointer()) return;
        var handlers = OnMouseClick;
        if (handlers == null || mainCamera == null) return;
        var ray = mainCamera.ScreenPointToRay(Input.mousePosition);
        handlers(ray);
    }

    private void CheckClickUpEvent()
    {
        if (!Input.GetMouseButtonUp(0) || TestPointer()) return;
        OnMouseUp?.Invoke();
    }

    bool TestPointer()
    {
        bool over = UIController.IsPointerOverUI();
        _lastTest = (Time.frameCount, Input.mousePosition, over);
        return over;
    }

    /// <summary>Whether the pointer is over the interface: the answer of this frame's last test at the same pointer position, or a new test.</summary>
    public bool IsPointerOverInterface() =>
        _lastTest is { } t && t.frame == Time.frameCount && t.at == Input.mousePosition ? t.over : TestPointer();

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
