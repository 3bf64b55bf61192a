namespace Platform;

/// <summary>
/// The root of a user interface: laid out on a 1080x1920 reference and scaled to the window. Canvases with
/// a higher <see cref="SortOrder"/> are drawn over, and hit before, those with a lower one.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    [LevelField] public int SortOrder { get; set; }

    /// <summary>0 scales with the window width, 1 with its height, values between blend the two.</summary>
    [LevelField] public float MatchWidthOrHeight { get; set; }

    /// <summary>Window pixels per reference unit.</summary>
    public float ScaleFactor => ScaleFor(Screen.Width, Screen.Height, MatchWidthOrHeight);

    public static float ScaleFor(int width, int height, float match)
    {
        float lw = MathF.Log2(width / ReferenceWidth), lh = MathF.Log2(height / ReferenceHeight);
        return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(match, 0f, 1f));
    }

    protected override void OnEnable() => SceneObject.Engine.GetSystem<UiSystem>().Register(this);
    protected override void OnDisable() => SceneObject.Engine.GetSystem<UiSystem>().Unregister(this);
}
