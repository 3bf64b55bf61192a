namespace Platform;

/// <summary>What a tween drives, which decides how its start value is read and its value written.</summary>
internal enum TweenKind : byte
{
    Float,
    FloatOf,
    Vector,
    Position,
    LocalPosition,
    Rotation,
    LocalRotation,
    LocalRotationTo,
    LocalScale,
    Jump,
    LocalJump,
    Shake,
    GraphicColor,
    AnchorPosition,
    MaterialColor,
}

[Flags]
internal enum TweenFlags : ushort
{
    None = 0,
    Dead = 1,
    Playing = 2,
    /// <summary>Start values have been read (the delay is over or the tween was sent somewhere).</summary>
    Captured = 4,
    InDelay = 8,
    Complete = 16,
    AutoKill = 32,
    Relative = 64,
    Snapping = 128,
    RealTime = 256,
    /// <summary>A yoyo tween on one of its way-back loops.</summary>
    Backward = 512,
    HasOnUpdate = 1024,
}

/// <summary>
/// What the update loop reads every frame, kept small and apart from the rarely used state so that a
/// frame over tens of thousands of tweens stays within few cache lines per tween.
/// </summary>
internal struct TweenHot
{
    public object? Target;
    /// <summary>The object whose destruction ends the tween quietly (a transform's object, a component).</summary>
    public EngineObject? Owner;
    /// <summary>The setter delegate of number and vector tweens.</summary>
    public object? Setter;
    public Vector4 Start;
    public Vector4 Change;
    public float Duration;
    public float LoopTime;
    public float Overshoot;
    public float Period;
    public TweenFlags Flags;
    public TweenKind Kind;
    public EaseCurve Ease;
    /// <summary>Axes (or colour channels) the tween writes: bit 0 = X/R, 1 = Y/G, 2 = Z/B, 3 = A.</summary>
    public byte Mask;
    public TweenUpdateKind UpdateKind;
    public RotateMode RotateMode;
    /// <summary>Update lists holding this slot (bit per update kind); the slot is reused once dead and in none.</summary>
    public byte Lists;
}

/// <summary>The tween state read only when a tween starts, loops, ends or is controlled.</summary>
internal struct TweenCold
{
    public int Version;
    public int Loops;
    public int CompletedLoops;
    public LoopKind LoopKind;
    public float Delay;
    public float DelayElapsed;
    /// <summary>The end value as given (an offset in relative mode).</summary>
    public Vector4 Given;
    public object? Getter;
    public Action? OnComplete;
    public Action? OnUpdate;
    public Action<object>? OnCompleteOf;
    public object? OnCompleteTarget;
    public string? Property;
    public float Power;
    public int Jumps;
    public int Vibrato;
    public float Randomness;
    public bool FadeOut;
    public Vec3[]? Path;
    public int PathCount;
}
