using Platform;

namespace Tessik;

/// <summary>
/// Moves its own object sideways along its local X by finger drags and by the keyboard's horizontal axis.
/// Each frame: the pointer's direction is noted, every touch of the frame steers by its phase (one finger
/// at a time holds the drag; a second finger's movement still counts), then the keyboard step runs and
/// always keeps the shown X inside [<c>_minDsitanceX</c>, <c>_maxDsitanceX</c>]. The variants differ only
/// in the bounds on the drag value (<see cref="ClampDrag"/>). It listens to no level event.
/// </summary>
public abstract class LaneController : Component, ILevelChecked
{
    // The pointer's direction values, shared by each variant's own State.
    protected const int Left = 0, Right = 1, Middle = 2;
    private const float DirectionThreshold = 0.1f;

    [LevelField] protected float _maxDsitanceX = 2.41f;
    [LevelField] protected float _minDsitanceX = -0.73f;

    /// <summary>The touch seen at the previous touch event: its screen position is the drag reference.</summary>
    public Touch initTouch;
    /// <summary>The drag steering value; the object's local X is set to its negation.</summary>
    public float positionX;
    /// <summary>Local Y written together with the drag steering.</summary>
    public float positionY;
    /// <summary>Drag gain.</summary>
    public float speed = 0.5f;
    /// <summary>Keyboard speed in units per second at full deflection; at 0 the keyboard moves nothing.</summary>
    public float computerSpeed;
    /// <summary>Sign applied to the drag: -1 makes the object follow the finger.</summary>
    public float dir = -1f;
    /// <summary>A finger is down.</summary>
    public bool touching;

    private Rigidbody? rb;

    /// <summary>The keyboard step moves the lane object by its body every frame.</summary>
    public string? LevelProblem() => GetComponent<Rigidbody>() is null ? "its object has no Rigidbody for the keyboard step" : null;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        positionX = 0f;
        positionY = Transform.LocalPosition.Y;
        SetDirection(Middle);
    }

    protected override void Update() => HandlePlayerMovement();

    /// <summary>One frame of steering: pointer direction, touches by phase, then the keyboard step.</summary>
    public void HandlePlayerMovement()
    {
        if (Input.GetAxis("Mouse X") > DirectionThreshold) SetDirection(Right);
        if (Input.GetAxis("Mouse X") < -DirectionThreshold) SetDirection(Left);
        if (Input.GetAxis("Mouse X") == 0f) SetDirection(Middle);

        int count = Input.TouchCount;
        for (int i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (touching) continue;
                    touching = true;
                    initTouch = touch;
                    break;
                case TouchPhase.Moved:
                    Drag(touch);
                    break;
                case TouchPhase.Ended:
                    initTouch = default;
                    touching = false;
                    break;
            }
        }

        KeyboardStep();
    }

    // Measured against the last touch seen, whichever finger it was.
    private void Drag(in Touch touch)
    {
        float dx = initTouch.Position.X - touch.Position.X;
        positionX = ClampDrag(positionX - dir * speed * (dx / Screen.Width / DragReference.FrameTime));
        Transform.LocalPosition = new Vec3(-positionX, positionY, Transform.LocalPosition.Z);
        initTouch = touch;
    }

    private void KeyboardStep()
    {
        var body = rb ?? throw new InvalidOperationException($"lane object '{SceneObject.Name}' has no rigid body for its keyboard step.");
        float h = Input.GetAxis("Horizontal");
        var p = body.Transform.LocalPosition;
        float x = Math.Clamp(p.X + h * Time.DeltaTime * computerSpeed, _minDsitanceX, _maxDsitanceX);
        Transform.LocalPosition = new Vec3(x, p.Y, p.Z);
    }

    /// <summary>The variant's bounds on the drag value.</summary>
    protected abstract float ClampDrag(float value);

    /// <summary>Writes the variant's own <c>direction</c>: <see cref="Left"/>, <see cref="Right"/> or <see cref="Middle"/>.</summary>
    protected abstract void SetDirection(int state);
}
