using System.Numerics;
using Gridville.Engine;

namespace Gridville.Game;

/// <summary>
/// The camera rig's controller, on the rig root: one finger (or the left mouse button) drags the view over
/// the ground, two fingers pinch to zoom, move together to tilt and against each other to turn; the wheel
/// zooms and the right mouse button tilts and turns. The root only moves; the rotor yaws, the tilter pitches
/// and the camera slides along the tilter's z axis.
/// </summary>
[UpdateOncePerFrame]
public sealed class CameraMovement : Component
{
    public Camera? cam;
    public GameObject? rotor;
    public GameObject? tilter;
    public bool mobileMovement = true;
    public bool editorMovement = true;
    /// <summary>Off while building: the left button and a single finger then belong to the tools.</summary>
    public bool dragMoves = true;
    public float smoot = 0.04f;
    public float mobileMoveSpeed = 7f;
    public float editorMoveSpeed = 7f;
    public int terrainLayer;
    public float minXpos;
    public float maxXpos;
    // These two bound z; the names are kept from the rig's first, flat version.
    public float minYpos;
    public float maxYpos;
    private bool scanOldRay = true;
    private bool editorScanOldRay = true;
    private Vector3 oldRayPos;
    private Vector3 editorOldRayPos;
    public float mobileRotSpeed = 2.4f;
    public float editorRotSpeed = 4f;
    private float mRotX;
    private float mRotY;
    public float mobileZoomSpeed = 1.3f;
    public float editorZoomSpeed = 4f;
    /// <summary>Farther out a zoom step grows to this share of the distance; 0 keeps every step the same.</summary>
    public float zoomStepPerDistance;
    /// <summary>The near clip plane moves out with the distance (this share of it), so far views keep their depth precision.</summary>
    public float nearClipPerDistance = 0.02f;
    public float minZoom = 30f;
    public float maxZoom = 100f;
    public float minMovement;
    public float maxMovementY = 1000f;
    public float mobileTiltSpeed = 4f;
    public float editorTiltSpeed = 1f;
    public float minRot = 30f;
    public float maxRot = 90f;
    private float rotX;
    private Vector2 oldMidPoint;
    private bool scanOld = true;

    /// <summary>The touch tilt angle (the tilter's pitch, negated).</summary>
    public float RotX => rotX;

    public override void Start()
    {
        rotX = tilter != null ? StartingTilt(tilter.transform.localEulerAngles.X) : -minRot;
        if (cam != null) _nearClip = cam.nearClipPlane;
        FitNearClip();
    }

    float _nearClip = 0.3f;

    // With the near plane close to the lens, a view from far out cannot tell the ground from what lies
    // just beneath it (the map's sides, the grid just above) and they flicker through each other.
    void FitNearClip()
    {
        if (cam == null) return;
        cam.nearClipPlane = Math.Max(_nearClip, -cam.transform.localPosition.Z * nearClipPerDistance);
    }

    /// <summary>The tilter's pitch as the negative angle the tilt steps keep, inside the pitch limits.</summary>
    float StartingTilt(float pitchDegrees)
    {
        float pitch = pitchDegrees > 180f ? pitchDegrees - 360f : pitchDegrees;
        return Clamp(-pitch, -maxRot, -minRot);
    }

    public override void Update()
    {
        FitNearClip();
        if (UIController.IsPointerOverUI()) return;
        if (mobileMovement)
        {
            TouchDrag();
            TouchZoom();
            TouchTilt();
            TouchTurn();
        }
        if (editorMovement)
        {
            MouseDrag();
            WheelZoom();
            MouseTilt();
            MouseTurn();
        }
    }

    static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    static float ScreenHeight => Math.Max(1, Screen.height);

    // ---- touch -----------------------------------------------------------------------

    void TouchDrag()
    {
        if (Input.touchCount == 1 && dragMoves)
            Drag(Input.GetTouch(0).position, ref oldRayPos, ref scanOldRay, mobileMoveSpeed);
        else if (Input.touchCount >= 2)
            scanOldRay = true;
        else
        {
            oldRayPos = Vector3.Zero;
            scanOldRay = true;
        }
    }

    /// <summary>Pulls the ground point under the pointer towards where the drag started, then keeps the root inside its bounds.</summary>
    void Drag(Vector2 screen, ref Vector3 anchor, ref bool scanAnchor, float speed)
    {
        if (cam == null) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, float.PositiveInfinity, terrainLayer)) return;
        if (scanAnchor)
        {
            anchor = hit.point;
            scanAnchor = false;
        }
        transform.Translate(new Vector3(
            -(hit.point.X - anchor.X) * smoot * speed,
            0,
            -(hit.point.Z - anchor.Z) * smoot * speed));
        var p = transform.position;
        transform.position = new Vector3(Clamp(p.X, minXpos, maxXpos), 0, Clamp(p.Z, minYpos, maxYpos));
    }

    void TouchZoom()
    {
        if (Input.touchCount < 2 || cam == null) return;
        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        var prev0 = t0.position - t0.deltaPosition;
        var prev1 = t1.position - t1.deltaPosition;
        float before = Vector2.Distance(prev0, prev1);
        float now = Vector2.Distance(t0.position, t1.position);
        float diff = before - now;
        bool pinched = diff > minMovement || diff < -minMovement;
        bool steady = (t0.deltaPosition.Y > -maxMovementY && t0.deltaPosition.Y < maxMovementY)
            || (t1.deltaPosition.Y > -maxMovementY && t1.deltaPosition.Y < maxMovementY);
        if (!pinched || !steady) return;
        var camTransform = cam.transform;
        camTransform.Translate(new Vector3(0, 0, ZoomStepScale(-camTransform.localPosition.Z) * mobileZoomSpeed * (smoot * (diff / ScreenHeight * -1080f))));
        camTransform.localPosition = new Vector3(0, 0, Clamp(camTransform.localPosition.Z, -maxZoom, -minZoom));
    }

    void TouchTilt()
    {
        if (Input.touchCount == 0)
        {
            scanOld = true;
            return;
        }
        if (Input.touchCount < 2) return;
        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        bool together = (t0.deltaPosition.Y > 0 && t1.deltaPosition.Y > 0) || (t0.deltaPosition.Y < 0 && t1.deltaPosition.Y < 0);
        if (!together) return;
        var mid = (t0.position + t1.position) * 0.5f;
        if (scanOld)
        {
            oldMidPoint = mid;
            scanOld = false;
        }
        float dy = mid.Y - oldMidPoint.Y;
        oldMidPoint = mid;
        rotX = Clamp(rotX + mobileTiltSpeed * (smoot * (dy / ScreenHeight * 1080f)), -maxRot, -minRot);
        if (tilter != null) tilter.transform.localRotation = Rotation.Euler(-rotX, 0, 0);
    }

    void TouchTurn()
    {
        if (Input.touchCount < 2 || rotor == null) return;
        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        float leftDy, rightDy;
        if (t0.position.X < t1.position.X) { leftDy = t0.deltaPosition.Y; rightDy = t1.deltaPosition.Y; }
        else if (t1.position.X < t0.position.X) { leftDy = t1.deltaPosition.Y; rightDy = t0.deltaPosition.Y; }
        else { leftDy = 0; rightDy = 0; }
        float s = (MathF.Abs(leftDy) + MathF.Abs(rightDy)) / ScreenHeight;
        if (leftDy >= 0 && rightDy <= 0)
            rotor.transform.Rotate(new Vector3(0, mobileRotSpeed * (smoot * (s * -1080f)), 0));
        else if (leftDy <= 0 && rightDy >= 0)
            rotor.transform.Rotate(new Vector3(0, mobileRotSpeed * (smoot * (s * 1080f)), 0));
    }

    // ---- mouse -----------------------------------------------------------------------

    void MouseDrag()
    {
        if (Input.GetMouseButton(0) && Input.touchCount == 0 && dragMoves)
            Drag(Input.mousePosition, ref editorOldRayPos, ref editorScanOldRay, editorMoveSpeed);
        if (Input.GetMouseButtonUp(0))
        {
            editorOldRayPos = Vector3.Zero;
            editorScanOldRay = true;
        }
    }

    void WheelZoom()
    {
        if (cam == null) return;
        float scroll = Input.mouseScrollDelta;
        var camTransform = cam.transform;
        float step = ZoomStepScale(-camTransform.localPosition.Z) * editorZoomSpeed;
        if (scroll < 0 && camTransform.localPosition.Z > -maxZoom)
            camTransform.Translate(new Vector3(0, 0, -step));
        else if (scroll > 0 && camTransform.localPosition.Z < -minZoom)
            camTransform.Translate(new Vector3(0, 0, step));
    }

    /// <summary>1 up close; far out, a step is the given share of the distance.</summary>
    float ZoomStepScale(float distance) =>
        zoomStepPerDistance <= 0 || editorZoomSpeed <= 0 ? 1f : Math.Max(1f, distance * zoomStepPerDistance / editorZoomSpeed);

    void MouseTilt()
    {
        if (!Input.GetMouseButton(1) || Input.touchCount != 0) return;
        mRotY = Clamp(mRotY + Input.GetAxis("Mouse Y") * smoot * editorTiltSpeed * 100f, -maxRot, -minRot);
        if (tilter != null) tilter.transform.localRotation = Rotation.Euler(-mRotY, 0, 0);
    }

    void MouseTurn()
    {
        if (!Input.GetMouseButton(1) || Input.touchCount != 0) return;
        mRotX += Input.GetAxis("Mouse X");
        rotor?.transform.Rotate(new Vector3(0, editorRotSpeed * (smoot * mRotX) * 100f, 0));
        mRotX = 0;
    }
}
