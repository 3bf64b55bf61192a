/*
 * Turns calls into tweens held by the current engine's TweenSystem. A factory method allocates a
 * slot there, fills in the slot's Hot and Cold fields by index, and returns a handle to it. The
 * transform and UI methods pick a kind, pack the end value into a Vector4 and choose a channel
 * mask, then share OfTransform or OfUi; rotations, jumps and shakes write their extra settings
 * into the slot afterwards. Number, vector and material tweens allocate their slots directly. A
 * null target or accessor is logged and gives back a default handle instead of an exception.
 */
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Creates and controls tweens of the running engine. Every tween starts at once, eases OutQuad, is
/// killed on completion and runs every frame on game time unless its handle says otherwise; its start
/// values are read when it starts (after any delay).
/// </summary>
public static class Tween
{
    /// <summary>
    /// One bit per Vector4 component, in order: XYZ is 1 + 2 + 4 = 7 and RGBA is 7 + 8 = 15.
    /// Colours are packed as R, G, B, A, so A marks the fourth component, and X, Y and Z double as
    /// the bits for red, green and blue.
    /// </summary>
    private const byte X = 1, Y = 2, Z = 4, XYZ = 7, A = 8, RGBA = 15;

    /// <summary>
    /// Each thread has its own copy, which begins as null. A field initializer would run for one
    /// thread only, so the value is filled in on first use by the System property.
    /// </summary>
    [ThreadStatic] private static TweenSystem? _system;

    /// <summary>
    /// Looks up the tween system once and reuses it while the same engine stays current. The
    /// reference check on each access matters when another engine becomes current: without it, new
    /// tweens would go into the previous engine's system.
    /// </summary>
    private static TweenSystem System
    {
        get
        {
            var engine = Engine.Current;
            var s = _system;
            if (s is null || !ReferenceEquals(s.Engine, engine)) _system = s = engine.GetSystem<TweenSystem>();
            return s;
        }
    }

    /// <summary>
    /// Counts for the engine that is current at the time of the call, since it goes through System.
    /// </summary>
    public static int ActiveCount => System.ActiveCount;

    public static int KillAll(bool complete = false) => System.KillAll(complete);

    /// <summary>Kills every tween of that transform, scene object, label, image, material or number tween's target.</summary>
    public static int Kill(object target, bool complete = false) => System.Kill(target, complete);

    /// <summary>Advances the tweens set to <see cref="TweenUpdateKind.Manual"/>.</summary>
    public static void ManualUpdate(float deltaTime) => System.ManualUpdate(deltaTime);

    // ----- position -----

    public static TweenHandle Move(Transform target, Vec3 to, float duration, bool snapping = false) =>
        OfTransform(TweenKind.Position, target, new Vector4(to, 0f), duration, XYZ, snapping);

    /// <summary>
    /// The end value has to sit in the component that its mask bit names: X the first, Y the
    /// second, Z the third. The zeros only fill the Vector4 and are not end values, so changing the
    /// mask alone would tween an axis to 0.
    /// </summary>
    public static TweenHandle MoveX(Transform target, float to, float duration, bool snapping = false) =>
        OfTransform(TweenKind.Position, target, new Vector4(to, 0f, 0f, 0f), duration, X, snapping);

    public static TweenHandle MoveY(Transform target, float to, float duration, bool snapping = false) =>
        OfTransform(TweenKind.Position, target, new Vector4(0f, to, 0f, 0f), duration, Y, snapping);

    public static TweenHandle MoveZ(Transform target, float to, float duration, bool snapping = false) =>
        OfTransform(TweenKind.Position, target, new Vector4(0f, 0f, to, 0f), duration, Z, snapping);

    /// <summary>
    /// Differs from Move only in the kind, which selects the local position; packing, mask and
    /// snapping are the same.
    /// </summary>
    public static TweenHandle LocalMove(Transform target, Vec3 to, float duration, bool snapping = false) =>
        OfTransform(TweenKind.LocalPosition, target, new Vector4(to, 0f), duration, XYZ, snapping);

    public static TweenHandle LocalMoveX(Transform target, float to, float duration, bool snapping = false) =>
        OfTransform(TweenKind.LocalPosition, target, new Vector4(to, 0f, 0f, 0f), duration, X, snapping);

    public static TweenHandle LocalMoveY(Transform target, float to, float duration, bool snapping = false) =>
        OfTransform(TweenKind.LocalPosition, target, new Vector4(0f, to, 0f, 0f), duration, Y, snapping);

    public static TweenHandle LocalMoveZ(Transform target, float to, float duration, bool snapping = false) =>
        OfTransform(TweenKind.LocalPosition, target, new Vector4(0f, 0f, to, 0f), duration, Z, snapping);

    // ----- rotation -----

    /// <summary>World rotation to Euler angles; <see cref="RotateMode.Fast"/> takes the shortest way.</summary>
    public static TweenHandle Rotate(Transform target, Vec3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        OfRotation(TweenKind.Rotation, target, euler, duration, mode);

    /// <summary>
    /// Takes Euler angles and a mode, while the overload with a Quat uses a kind of its own, needs
    /// all four components and has no mode.
    /// </summary>
    public static TweenHandle LocalRotate(Transform target, Vec3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        OfRotation(TweenKind.LocalRotation, target, euler, duration, mode);

    /// <summary>Local rotation to a quaternion, along the shorter arc.</summary>
    public static TweenHandle LocalRotate(Transform target, Quat to, float duration) =>
        OfTransform(TweenKind.LocalRotationTo, target, new Vector4(to.X, to.Y, to.Z, to.W), duration, RGBA, false);

    // ----- scale -----

    public static TweenHandle Scale(Transform target, Vec3 to, float duration) =>
        OfTransform(TweenKind.LocalScale, target, new Vector4(to, 0f), duration, XYZ, false);

    /// <summary>
    /// Copies the one value into all three axes, so 2 becomes (2, 2, 2) under the XYZ mask.
    /// </summary>
    public static TweenHandle Scale(Transform target, float uniform, float duration) =>
        OfTransform(TweenKind.LocalScale, target, new Vector4(uniform, uniform, uniform, 0f), duration, XYZ, false);

    public static TweenHandle ScaleX(Transform target, float to, float duration) =>
        OfTransform(TweenKind.LocalScale, target, new Vector4(to, 0f, 0f, 0f), duration, X, false);

    public static TweenHandle ScaleY(Transform target, float to, float duration) =>
        OfTransform(TweenKind.LocalScale, target, new Vector4(0f, to, 0f, 0f), duration, Y, false);

    public static TweenHandle ScaleZ(Transform target, float to, float duration) =>
        OfTransform(TweenKind.LocalScale, target, new Vector4(0f, 0f, to, 0f), duration, Z, false);

    // ----- jumps and shakes -----

    /// <summary>
    /// World position to <paramref name="end"/> in <paramref name="jumps"/> jumps (at least 1) that rise
    /// <paramref name="power"/> above the straight path.
    /// </summary>
    public static TweenHandle Jump(Transform target, Vec3 end, float power, int jumps, float duration, bool snapping = false) =>
        OfJump(TweenKind.Jump, target, end, power, jumps, duration, snapping);

    public static TweenHandle LocalJump(Transform target, Vec3 end, float power, int jumps, float duration, bool snapping = false) =>
        OfJump(TweenKind.LocalJump, target, end, power, jumps, duration, snapping);

    /// <summary>Shakes the local position and brings it back to where it was.</summary>
    public static TweenHandle ShakePosition(Transform target, float duration, Vec3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        // The strength travels in the Vector4 that holds the end value for other kinds; a shake
        // has no end value to give, since it returns to where it was.
        var handle = OfTransform(TweenKind.Shake, target, new Vector4(strength, 0f), duration, XYZ, snapping);
        // A null target has been refused by now, leaving a handle with no live tween, so its index
        // must not be used to write the settings below.
        if (!handle.IsActive) return handle;
        var s = System;
        int index = handle.Index;
        // Taken by ref so that the assignments land in the system's stored record and not in a
        // local copy.
        ref var c = ref s.Cold(index);
        c.Vibrato = vibrato;
        c.Randomness = randomness;
        c.FadeOut = fadeOut;
        return handle;
    }

    /// <summary>
    /// A call that leaves out the strength binds here, because the Vec3 overload has no default for
    /// it.
    /// </summary>
    public static TweenHandle ShakePosition(Transform target, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        ShakePosition(target, duration, new Vec3(strength), vibrato, randomness, snapping, fadeOut);

    // ----- UI -----

    public static TweenHandle Color(Label target, Rgba to, float duration) => OfGraphic(target, to, duration, RGBA);

    public static TweenHandle Color(Image target, Rgba to, float duration) => OfGraphic(target, to, duration, RGBA);

    /// <summary>The alpha of an image's colour; the other channels are left as they are.</summary>
    public static TweenHandle Fade(Image target, float alpha, float duration) =>
        OfGraphic(target, new Rgba(0, 0, 0, alpha), duration, A);

    /// <summary>
    /// Packs (0, 0, 0, alpha) with mask 8, so the three zeros do not count as a colour to reach.
    /// </summary>
    public static TweenHandle Fade(Label target, float alpha, float duration) =>
        OfGraphic(target, new Rgba(0, 0, 0, alpha), duration, A);

    public static TweenHandle AnchorPos3D(RectTransform target, Vec3 to, float duration, bool snapping = false) =>
        OfUi(TweenKind.AnchorPosition, target, new Vector4(to, 0f), duration, XYZ, snapping);

    /// <summary>The anchored position in the plane; the depth is left as it is.</summary>
    public static TweenHandle AnchorPos(RectTransform target, Vec2 to, float duration, bool snapping = false) =>
        OfUi(TweenKind.AnchorPosition, target, new Vector4(to.X, to.Y, 0f, 0f), duration, X | Y, snapping);

    // ----- numbers and vectors -----

    public static TweenHandle To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        // Checked before Allocate, so a refused call takes no slot.
        if (getter is null || setter is null) return Refuse("a number tween needs a getter and a setter");
        var s = System;
        // No target or owner is passed, so unlike the overload with a target this tween is not
        // tied to an object's lifetime. The getter is only stored here; the start value is read
        // when the tween starts.
        int index = s.Allocate(TweenKind.Float, null, null, duration, new Vector4(end, 0f, 0f, 0f));
        s.Cold(index).Getter = getter;
        s.Hot(index).Setter = setter;
        return s.HandleOf(index);
    }

    /// <summary>
    /// A number tween on a target through static accessors, so creating it allocates nothing. Destroying
    /// the target (when it is a scene object or component) ends the tween quietly.
    /// </summary>
    public static TweenHandle To<T>(T target, Func<T, float> getter, Action<T, float> setter, float end, float duration) where T : class
    {
        if (target is null || getter is null || setter is null) return Refuse("a number tween needs a target, a getter and a setter");
        var s = System;
        // The owner is null when the target is not an EngineObject. A plain class instance can
        // therefore be a target, but nothing ends its tween by being destroyed.
        int index = s.Allocate(TweenKind.FloatOf, target, target as EngineObject, duration, new Vector4(end, 0f, 0f, 0f));
        // Safe: the stored accessors are only ever called with this target, which is a T.
        s.Cold(index).Getter = Unsafe.As<Func<object, float>>(getter);
        // The kind tells which delegate type these fields hold: Float stores Func<float>, FloatOf
        // stores Func<object, float> and Vector stores Func<Vec3>, so kind and accessors must
        // change together. The class constraint on T is needed too, as a value type would not be
        // passed the way an object reference is.
        s.Hot(index).Setter = Unsafe.As<Action<object, float>>(setter);
        return s.HandleOf(index);
    }

    public static TweenHandle To(Func<Vec3> getter, Action<Vec3> setter, Vec3 end, float duration)
    {
        if (getter is null || setter is null) return Refuse("a vector tween needs a getter and a setter");
        var s = System;
        int index = s.Allocate(TweenKind.Vector, null, null, duration, new Vector4(end, 0f));
        s.Cold(index).Getter = getter;
        s.Hot(index).Setter = setter;
        return s.HandleOf(index);
    }

    // ----- materials -----

    /// <summary>A colour property of a material (shared by everything drawn with it).</summary>
    public static TweenHandle MaterialColor(Material material, string property, Rgba to, float duration)
    {
        if (material is null || string.IsNullOrEmpty(property)) return Refuse("a material colour tween needs a material and a property name");
        var s = System;
        // The material is the target, which lets Kill find the tween, but no owner is given.
        int index = s.Allocate(TweenKind.MaterialColor, material, null, duration, new Vector4(to.R, to.G, to.B, to.A));
        s.Cold(index).Property = property;
        return s.HandleOf(index);
    }

    // ----- shared -----

    internal static TweenHandle OfTransform(TweenKind kind, Transform target, Vector4 given, float duration, byte mask, bool snapping)
    {
        // Shared by the position, rotation, scale, jump and shake methods. The transform is the
        // target and its scene object the owner.
        if (target is null) return Refuse("a transform tween needs a transform");
        var s = System;
        int index = s.Allocate(kind, target, target.SceneObject, Sanitize(duration), given);
        ref var h = ref s.Hot(index);
        h.Mask = mask;
        // Combined with OR so that flags already set on the slot are kept.
        if (snapping) h.Flags |= TweenFlags.Snapping;
        return s.HandleOf(index);
    }

    private static TweenHandle OfRotation(TweenKind kind, Transform target, Vec3 euler, float duration, RotateMode mode)
    {
        var handle = OfTransform(kind, target, new Vector4(euler, 0f), duration, XYZ, false);
        // The mode can only be written once the slot exists, and only if the tween was not
        // refused.
        if (handle.IsActive) System.Hot(handle.Index).RotateMode = mode;
        return handle;
    }

    private static TweenHandle OfJump(TweenKind kind, Transform target, Vec3 end, float power, int jumps, float duration, bool snapping)
    {
        var handle = OfTransform(kind, target, new Vector4(end, 0f), duration, XYZ, snapping);
        if (!handle.IsActive) return handle;
        ref var c = ref System.Cold(handle.Index);
        c.Power = power;
        // Zero or negative counts become 1, so -3 gives a single jump.
        c.Jumps = Math.Max(1, jumps);
        return handle;
    }

    private static TweenHandle OfGraphic(Graphic target, Rgba to, float duration, byte mask) =>
        OfUi(TweenKind.GraphicColor, target, new Vector4(to.R, to.G, to.B, to.A), duration, mask, false);

    /// <summary>
    /// Works as OfTransform does, except that the component is both target and owner.
    /// </summary>
    private static TweenHandle OfUi(TweenKind kind, Component target, Vector4 given, float duration, byte mask, bool snapping)
    {
        if (target is null) return Refuse("a UI tween needs a target");
        var s = System;
        int index = s.Allocate(kind, target, target, Sanitize(duration), given);
        ref var h = ref s.Hot(index);
        h.Mask = mask;
        if (snapping) h.Flags |= TweenFlags.Snapping;
        return s.HandleOf(index);
    }

    /// <summary>
    /// Zero, negative, NaN and infinite durations become 0, for which Easing.Evaluate returns 1,
    /// the whole change. NaN already fails the comparison with 0; the finite check is what stops
    /// positive infinity.
    /// </summary>
    private static float Sanitize(float duration) => float.IsFinite(duration) && duration > 0f ? duration : 0f;

    /// <summary>
    /// Logs the reason and returns a default handle, so code that goes on to fill in slot fields
    /// must test IsActive first, as the rotation, jump and shake methods do.
    /// </summary>
    private static TweenHandle Refuse(string why)
    {
        GameConsole.Error($"Tween not created: {why}.");
        return default;
    }
}
