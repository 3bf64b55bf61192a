/*
 * Turns the state of a tween slot into written values. Capture reads the start from a getter or
 * the target and works out Change; Apply then maps the loop time through the easing curve to a
 * factor e and, for most kinds, writes Start + Change * e. Capture must therefore run before
 * Apply. What Start and Change hold depends on the kind, so the two methods have to be altered
 * together. Unsafe.As checks no types, so a slot's kind must match its target and delegates.
 */
using System.Runtime.CompilerServices;

namespace Platform;

// Reading start values and writing tweened values, per kind of tween.
public sealed partial class TweenSystem
{
    private static Vector4 V4(Vec3 v) => new(v.X, v.Y, v.Z, 0f);
    private static Vector4 V4(Quat q) => new(q.X, q.Y, q.Z, q.W);
    private static Vector4 V4(Rgba c) => new(c.R, c.G, c.B, c.A);
    private static Vec3 V3(Vector4 v) => new(v.X, v.Y, v.Z);
    private static Quat Q(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    private static Rgba C(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Expands the mask bits to a factor of 0 or 1 per component: 0b0101 gives (1, 0, 1, 0).
    /// </summary>
    private static Vector4 MaskOf(byte mask) =>
        new((mask & 1) != 0 ? 1f : 0f, (mask & 2) != 0 ? 1f : 0f, (mask & 4) != 0 ? 1f : 0f, (mask & 8) != 0 ? 1f : 0f);

    /// <summary>Where a partial tween writes only some axes, the others keep their current values.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector4 Merge(Vector4 value, Vector4 current, byte mask) =>
        mask == 0b1111 ? value : Vector4.Lerp(current, value, MaskOf(mask));

    /// <summary>
    /// MathF.Round sends halves to the even neighbour, so 0.5 becomes 0 and 1.5 becomes 2.
    /// </summary>
    private static Vector4 Round(Vector4 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W));

    /// <summary>Reads the start values as the tween starts and works out the change to make.</summary>
    private void Capture(int index)
    {
        ref var h = ref _hot[index];
        h.Flags |= TweenFlags.Captured;
        var kind = h.Kind;
        var target = h.Target;
        Vector4 start;
        switch (kind)
        {
            case TweenKind.Float:
                start = new Vector4(Unsafe.As<Func<float>>(_cold[index].Getter!)(), 0f, 0f, 0f);
                break;
            case TweenKind.FloatOf:
                start = new Vector4(Unsafe.As<Func<object, float>>(_cold[index].Getter!)(target!), 0f, 0f, 0f);
                break;
            case TweenKind.Vector:
                start = V4(Unsafe.As<Func<Vec3>>(_cold[index].Getter!)());
                break;
            case TweenKind.Position:
            case TweenKind.Jump:
                start = V4(Unsafe.As<Transform>(target!).Position);
                break;
            case TweenKind.LocalPosition:
            case TweenKind.LocalJump:
            case TweenKind.Shake:
                start = V4(Unsafe.As<Transform>(target!).LocalPosition);
                break;
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
                // Rotations fill in both Start and Change themselves, because their meaning
                // depends on the rotate mode.
                CaptureRotation(index);
                return;
            case TweenKind.LocalRotationTo:
                start = V4(Unsafe.As<Transform>(target!).LocalRotation);
                break;
            case TweenKind.LocalScale:
                start = V4(Unsafe.As<Transform>(target!).LocalScale);
                break;
            case TweenKind.MaterialColor:
                start = V4(Unsafe.As<Material>(target!).GetColor(_cold[index].Property!));
                break;
            default:
                start = CaptureUi(kind, target!);
                break;
        }
        // A getter may have started other tweens and moved the slots.
        h = ref _hot[index];
        ref var c = ref _cold[index];
        h.Start = start;
        // Here Change holds the end quaternion itself, not a difference, since Apply slerps from
        // Start to it.
        if (kind == TweenKind.LocalRotationTo) h.Change = c.Given;
        else if (kind == TweenKind.Shake)
        {
            // A shake's motion comes from its path, for which the given value is the strength
            // rather than an end point.
            h.Change = Vector4.Zero;
            BuildShakePath(index);
        }
        else
        {
            // With a start of 2 and a given value of 5, the change is 3, or 5 in relative mode.
            var change = (h.Flags & TweenFlags.Relative) != 0 ? c.Given : c.Given - start;
            h.Change = h.Mask == 0b1111 ? change : change * MaskOf(h.Mask);
        }
    }

    private void CaptureRotation(int index)
    {
        ref var h = ref _hot[index];
        ref var c = ref _cold[index];
        var t = Unsafe.As<Transform>(h.Target!);
        bool world = h.Kind == TweenKind.Rotation;
        var given = V3(c.Given);
        switch (h.RotateMode)
        {
            case RotateMode.WorldAxisAdd:
            case RotateMode.LocalAxisAdd:
                // In the axis modes Start is a quaternion while Change stays in Euler degrees. The
                // angles are an addition by nature, so the Relative flag plays no part.
                h.Start = V4(world ? t.Rotation : t.LocalRotation);
                h.Change = V4(given);
                return;
        }
        var start = world ? t.EulerAnglesWorld : t.LocalEulerAngles;
        h.Start = V4(start);
        if ((h.Flags & TweenFlags.Relative) != 0 || h.RotateMode == RotateMode.FastBeyond360)
        {
            // The difference is left unwrapped, so going from 0 to 720 makes two full turns.
            h.Change = V4((h.Flags & TweenFlags.Relative) != 0 ? given : given - start);
            return;
        }
        // The shortest way: end angles modulo 360, no axis turning more than half a turn.
        h.Change = new Vector4(Shortest(start.X, given.X), Shortest(start.Y, given.Y), Shortest(start.Z, given.Z), 0f);
    }

    /// <summary>
    /// From 350 to 10 the raw difference is -340, which becomes +20. Only the end angle is wrapped,
    /// and a single correction is enough as long as the start lies within 0 to 360.
    /// </summary>
    private static float Shortest(float from, float to)
    {
        float d = EulerAngles.Wrap360(to) - from;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>Writes the tween's value at its current time.</summary>
    private void Apply(int index)
    {
        ref var h = ref _hot[index];
        // Mirroring the time retraces the same eased curve: 0.5 s into a 2 s backward loop samples
        // the curve at 1.5 s.
        float time = (h.Flags & TweenFlags.Backward) != 0 ? h.Duration - h.LoopTime : h.LoopTime;
        float e = Easing.Evaluate(h.Ease, time, h.Duration, h.Overshoot, h.Period);
        switch (h.Kind)
        {
            case TweenKind.Float:
                // The setter is outside code that may start tweens and move the slots, so h must
                // not be used after this call.
                Unsafe.As<Action<float>>(h.Setter!)(h.Start.X + h.Change.X * e);
                return;
            case TweenKind.FloatOf:
                Unsafe.As<Action<object, float>>(h.Setter!)(h.Target!, h.Start.X + h.Change.X * e);
                return;
            case TweenKind.Vector:
                Unsafe.As<Action<Vec3>>(h.Setter!)(V3(Value(ref h, e)));
                return;
            case TweenKind.Position:
            {
                var t = Unsafe.As<Transform>(h.Target!);
                var v = Value(ref h, e);
                // The three position axes are enough to skip reading the current value, as V3
                // drops W anyway.
                t.Position = V3((h.Mask & 0b0111) == 0b0111 ? v : Merge(v, V4(t.Position), h.Mask));
                return;
            }
            case TweenKind.LocalPosition:
            {
                var t = Unsafe.As<Transform>(h.Target!);
                var v = Value(ref h, e);
                t.LocalPosition = V3((h.Mask & 0b0111) == 0b0111 ? v : Merge(v, V4(t.LocalPosition), h.Mask));
                return;
            }
            case TweenKind.LocalScale:
            {
                var t = Unsafe.As<Transform>(h.Target!);
                var v = Value(ref h, e);
                t.LocalScale = V3((h.Mask & 0b0111) == 0b0111 ? v : Merge(v, V4(t.LocalScale), h.Mask));
                return;
            }
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
            {
                var t = Unsafe.As<Transform>(h.Target!);
                // The right-hand quaternion acts first, so putting the added turn on the left
                // turns about world or parent axes, and on the right about the object's own.
                // Scaling the angles by e, instead of slerping, keeps turns beyond 180 degrees.
                var q = h.RotateMode switch
                {
                    RotateMode.WorldAxisAdd => EulerAngles.ToQuaternion(V3(h.Change) * e) * Q(h.Start),
                    RotateMode.LocalAxisAdd => Q(h.Start) * EulerAngles.ToQuaternion(V3(h.Change) * e),
                    _ => EulerAngles.ToQuaternion(V3(h.Start + h.Change * e)),
                };
                if (h.Kind == TweenKind.Rotation) t.Rotation = q;
                else t.LocalRotation = q;
                return;
            }
            case TweenKind.LocalRotationTo:
                Unsafe.As<Transform>(h.Target!).LocalRotation = Quat.Slerp(Q(h.Start), Q(h.Change), e);
                return;
            case TweenKind.Jump:
            case TweenKind.LocalJump:
            {
                var t = Unsafe.As<Transform>(h.Target!);
                ref var c = ref _cold[index];
                var v = h.Start + h.Change * e;
                // The height is added to the straight path before rounding, so snapping covers it
                // too. With a power of 3 and 2 jumps, e = 0.25 is the top of the first jump and
                // adds 3.
                v.Y += c.Power * JumpHeight(e, c.Jumps);
                if ((h.Flags & TweenFlags.Snapping) != 0) v = Round(v);
                if (h.Kind == TweenKind.Jump) t.Position = V3(v);
                else t.LocalPosition = V3(v);
                return;
            }
            case TweenKind.Shake:
            {
                var v = h.Start + V4(ShakeOffset(index, e));
                if ((h.Flags & TweenFlags.Snapping) != 0) v = Round(v);
                Unsafe.As<Transform>(h.Target!).LocalPosition = V3(v);
                return;
            }
            case TweenKind.MaterialColor:
                // There is no merge with the current colour: channels outside the mask have a
                // change of zero and are written back at their captured start.
                Unsafe.As<Material>(h.Target!).SetColor(_cold[index].Property!, C(h.Start + h.Change * e));
                return;
            default:
                ApplyUi(ref h, e);
                return;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector4 Value(ref TweenHot h, float e)
    {
        var v = h.Start + h.Change * e;
        return (h.Flags & TweenFlags.Snapping) != 0 ? Round(v) : v;
    }

    /// <summary>
    /// Height share of a jump at eased progress <paramref name="e"/>: once per jump the object rises to 1
    /// and falls back to 0, each half eased OutQuad.
    /// </summary>
    internal static float JumpHeight(float e, int jumps)
    {
        // The fraction f is the progress within the current jump: with 2 jumps, e = 0.125 gives x
        // = f = 0.25, then g = 0.5 and a height of 0.75.
        float x = e * jumps;
        float f = x - MathF.Floor(x);
        // Easing curves can overshoot the range 0 to 1, and this keeps the object from hopping
        // again there.
        if (e >= 1f || e <= 0f) f = 0f;
        float g = f < 0.5f ? f * 2f : 2f - f * 2f;
        return g * (2f - g);
    }
}
