/*
 * Reads the starting colour or anchored position of a UI target and writes the tweened value back,
 * serving as the default branch of Capture and Apply for kinds they do not handle themselves.
 */
using System.Runtime.CompilerServices;

namespace Platform;

// Colour and anchored-position tweens of the UI module.
public sealed partial class TweenSystem
{
    private static Vector4 CaptureUi(TweenKind kind, object target) => kind switch
    {
        TweenKind.GraphicColor => V4(Unsafe.As<Graphic>(target).Color),
        TweenKind.AnchorPosition => V4(Unsafe.As<RectTransform>(target).AnchoredPosition3D),
        _ => Vector4.Zero,
    };

    private static void ApplyUi(ref TweenHot h, float e)
    {
        switch (h.Kind)
        {
            case TweenKind.GraphicColor:
            {
                var g = Unsafe.As<Graphic>(h.Target!);
                var v = h.Start + h.Change * e;
                // Channels outside the mask are read afresh on each write, so a fade keeps colour
                // that was set elsewhere in the meantime.
                g.Color = C(Merge(v, V4(g.Color), h.Mask));
                return;
            }
            case TweenKind.AnchorPosition:
            {
                var rt = Unsafe.As<RectTransform>(h.Target!);
                var v = Value(ref h, e);
                rt.AnchoredPosition3D = V3(Merge(v, V4(rt.AnchoredPosition3D), h.Mask));
                return;
            }
        }
    }
}
