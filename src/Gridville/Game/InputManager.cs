using System.Numerics;
using Gridville.Engine;

namespace Gridville.Game;

/// <summary>
/// Polls the pointer, Escape and the two movement axes every frame and raises the tool events:
/// a press (with the camera ray through the pointer) outside the interface, the drag that follows it
/// (the ray of every later frame the button stays down over the map), its release, a cancel (the right
/// button going down while the press is held) and Escape.
/// </summary>
/// <remarks>
/// A release ends the press that began on the map wherever the pointer is, so a road dragged onto the
/// build panel is still finished; a release whose press began on the interface is the interface's.
/// </remarks>
public sealed class InputManager : Component
{
    public event Action<Ray>? OnMouseClick;
    public event Action? OnMouseUp;
    public event Action? OnEscape;
    public event Action<Ray>? OnMouseDrag;
    public event Action? OnCancel;

    bool _pressedOnMap;

    public Vector2 mouseMovementVector = Vector2.Zero;
    public Camera? mainCamera;

    public Vector2 CameraMovementVector => mouseMovementVector;

    // The last interface test: the presentation asks again in the same frame, so a press walks the interface once.
    (int frame, Vector2 at, bool over)? _lastTest;

    public override void Update()
    {
        CheckClickDownEvent();
        CheckDragAndCancel();
        CheckClickUpEvent();
        CheckArrowInput();
        CheckEscClick();
    }

    private void CheckClickDownEvent()
    {
        if (!Input.GetMouseButtonDown(0) || TestPointer()) return;
        _pressedOnMap = true;
        var handlers = OnMouseClick;
        if (handlers == null || mainCamera == null) return;
        var ray = mainCamera.ScreenPointToRay(Input.mousePosition);
        handlers(ray);
    }

    private void CheckDragAndCancel()
    {
        if (!_pressedOnMap || Input.GetMouseButtonDown(0) || !Input.GetMouseButton(0)) return;
        if (Input.GetMouseButtonDown(1))
        {
            OnCancel?.Invoke();
            return;
        }
        var handlers = OnMouseDrag;
        if (handlers == null || mainCamera == null || IsPointerOverInterface()) return;
        handlers(mainCamera.ScreenPointToRay(Input.mousePosition));
    }

    private void CheckClickUpEvent()
    {
        if (!Input.GetMouseButtonUp(0)) return;
        bool ours = _pressedOnMap;
        _pressedOnMap = false;
        if (!ours && TestPointer()) return;
        OnMouseUp?.Invoke();
    }

    /// <summary>True while a press that began on the map is held.</summary>
    public bool IsPressHeld => _pressedOnMap && Input.GetMouseButton(0);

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
        OnMouseDrag = null;
        OnCancel = null;
    }

    /// <summary>For an on-screen Escape control.</summary>
    public void Escape()
    {
        OnEscape?.Invoke();
    }
}
