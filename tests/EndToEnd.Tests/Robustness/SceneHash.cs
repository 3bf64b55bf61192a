using Platform;

namespace EndToEnd.Tests.Robustness;

/// <summary>
/// One number for the whole state of a scene a player could see or the physics could act on: every
/// object's name, active flag and world pose and scale, every rigid body's velocities, in scene order.
/// </summary>
internal static class SceneHash
{
    public static ulong Of(Engine engine)
    {
        ulong h = 14695981039346656037UL;
        void Mix(int v) => h = (h ^ (uint)v) * 1099511628211UL;
        void MixV(Vec3 v) { Mix(BitConverter.SingleToInt32Bits(v.X)); Mix(BitConverter.SingleToInt32Bits(v.Y)); Mix(BitConverter.SingleToInt32Bits(v.Z)); }
        engine.Scenes.ActiveScene.ForEachObject(o =>
        {
            foreach (char c in o.Name) Mix(c);
            Mix(o.ActiveSelf ? 1 : 0);
            var t = o.Transform;
            MixV(t.Position);
            var q = t.Rotation;
            MixV(new Vec3(q.X, q.Y, q.Z));
            Mix(BitConverter.SingleToInt32Bits(q.W));
            MixV(t.LossyScale);
            foreach (var c in o.Components)
                if (c is Rigidbody rb)
                {
                    MixV(rb.Velocity);
                    MixV(rb.AngularVelocity);
                }
        });
        return h;
    }
}
