namespace Platform;

// Colour and anchored-position tweens of the UI module.
public sealed partial class TweenSystem
{
    private static Vector4 CaptureUi(TweenKind kind, object target) => Vector4.Zero;

    private static void ApplyUi(ref TweenHot h, float e) { }
}
