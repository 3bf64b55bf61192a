using Platform;
using Tavrin;

namespace Tessik;

/// <summary>
/// Sideways steering of a runner-style hero: slides <c>_playerChild</c> along its local X within a range
/// (a negative range counts as its size) by finger drags or the keyboard's horizontal axis, and tilts <c>_playerVisual</c> about its local Z
/// toward the motion. Switches itself off for good when the end-of-level run begins.
/// </summary>
[NeedsInScene(typeof(EolTrigger))]
public sealed class Controller : Component
{
    [LevelField] private ControllerTypes _controllerTypes = ControllerTypes.Keyboard;
    [LevelField] private Transform? _playerChild;
    [LevelField] private Transform? _playerVisual;
    [LevelField] private float _horizontalMovementRange = 2f;
    [LevelField] private float _horizontalRotationRange = 10f;
    [LevelField] private float _horizontalRotationDuration = 0.1f;
    [LevelField] private float _touchSpeed = 0.06f;
    [LevelField] private float _keyboardSpeed = 10f;

    // Touch steering position; the child's local X is its negation. Starts at -1, so the first drag
    // of a level begins from local X 1, where the hero's opening tween puts the rig.
    private float _positionX;
    private bool _isTouching;

    /// <summary>True while a finger is down on the steering.</summary>
    public bool IsTouching => _isTouching;

    protected override void Awake()
    {
        _positionX = -1f;
    }

    protected override void Start()
    {
        Need(EolTrigger.Instance).EolStart.Subscribe(DisableController);
    }

    protected override void Update() => HandleMovement();

    /// <summary>Stops the steering; nothing enables it again.</summary>
    public void DisableController() => Enabled = false;

    public void HandleMovement()
    {
        switch (_controllerTypes)
        {
            case ControllerTypes.Keyboard: HandleKeyboardInput(); break;
            case ControllerTypes.Mobile: HandleTouchInput(); break;
        }
    }

    public void HandleTouchInput()
    {
        int count = Input.TouchCount;
        for (int i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (!_isTouching) _isTouching = true;
                    break;
                case TouchPhase.Moved:
                    DragBy(touch.DeltaPosition.X);
                    break;
                case TouchPhase.Ended:
                    _isTouching = false;
                    Tilt(0f);
                    break;
            }
        }
    }

    private void DragBy(float dx)
    {
        // The drag is scaled by the 1/60 s reference frame, not by this frame's time: a finger moved
        // across the screen moves the hero as far at any frame rate. A paused frame does not steer.
        if (Time.DeltaTime > 0f)
        {
            float range = MathF.Abs(_horizontalMovementRange);
            float step = _touchSpeed * (dx / Screen.Width / DragReference.FrameTime);
            _positionX = Math.Clamp(_positionX - step, -range, range);
            var p = Need(_playerChild).LocalPosition;
            Need(_playerChild).LocalPosition = new Vec3(-_positionX, p.Y, p.Z);
        }
        if (dx < -2f) Tilt(_horizontalRotationRange);
        else if (dx > 2f) Tilt(-_horizontalRotationRange);
        else if (dx == 0f) Tilt(0f);
    }

    public void HandleKeyboardInput()
    {
        float h = Input.GetAxis("Horizontal");
        float r = Input.GetAxisRaw("Horizontal");
        var p = Need(_playerChild).LocalPosition;
        float range = MathF.Abs(_horizontalMovementRange);
        float x = Math.Clamp(p.X + h * Time.DeltaTime * _keyboardSpeed, -range, range);
        Need(_playerChild).LocalPosition = new Vec3(x, p.Y, p.Z);
        if (r > 0.1f) Tilt(_horizontalRotationRange);
        else if (r < -0.1f) Tilt(-_horizontalRotationRange);
        else if (r == 0f) Tilt(0f);
    }

    private void Tilt(float angleZ) =>
        Tween.LocalRotate(Need(_playerVisual), new Vec3(0f, 0f, angleZ), _horizontalRotationDuration);
}
