/*
 * Builds camera-facing geometry each frame from the engine's particle effects and the world's line
 * and trail renderers, and feeds it to rlgl's immediate-mode batch. Draw flushes pending geometry,
 * changes the culling and depth state, emits quads effect by effect, then puts lines and trails
 * into one shared triangle batch, and flushes again before restoring the state. Particles go
 * through Corner, while lines and trails go through Ribbon and Vertex. Positions stay in world
 * space until those two vertex helpers mirror them with GlSpace.
 */
using Platform;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Particles as camera-facing textured quads, and lines and trails as camera-facing ribbons, built on the
/// CPU into raylib's vertex batch. Drawn after the meshes, blended, without writing depth.
/// </summary>
internal sealed class EffectsDrawer(GpuTextureCache textures)
{
    private static readonly Texture Dot = Texture.Get("dot");

    private const int RlTriangles = 0x0004;
    private const int RlQuads = 0x0007;

    /// <summary>Draws every effect; returns the draw calls used (one per flushed batch).</summary>
    public int Draw(Engine engine, RenderWorld world, Camera camera)
    {
        // Counts one call for each particle effect drawn, plus one for lines and trails together.
        int calls = 0;
        var camPos = camera.Transform.Position;
        // Every particle quad is spanned by the camera's own right and up axes, so it lies
        // parallel to the view plane.
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        // Batched vertices are drawn with the state in force at the flush, so earlier geometry has
        // to go out before the state changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();

        var runner = engine.FindSystem<ParticleSystemRunner>();
        if (runner is not null)
        {
            var dot = textures.Get(Dot);
            var effects = runner.Effects;
            for (int i = 0; i < effects.Count; i++)
            {
                var fx = effects[i];
                if (fx.IsDestroyed || fx.ParticleCount == 0 || !fx.IsActiveAndEnabled) continue;
                // An effect without a texture gets the shared dot.
                var tex = fx.Texture is null ? dot : textures.Get(fx.Texture);
                if (fx.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
                Rlgl.SetTexture(tex.Id);
                Rlgl.Begin(RlQuads);
                var particles = fx.Particles;
                for (int p = 0; p < particles.Length; p++)
                {
                    ref readonly var pt = ref particles[p];
                    var centre = fx.WorldPosition(pt);
                    // Size is the full edge of the quad: a particle of size 0.4 reaches 0.2 each
                    // way from its centre.
                    float h = pt.Size * 0.5f;
                    var c = pt.Color;
                    Rlgl.Color4f(c.R, c.G, c.B, c.A);
                    // Corners run round the quad from bottom left. Texture rows are stored bottom
                    // first, so v = 0 belongs at the lower edge.
                    Corner(centre - right * h - up * h, 0, 0);
                    Corner(centre + right * h - up * h, 1, 0);
                    Corner(centre + right * h + up * h, 1, 1);
                    Corner(centre - right * h + up * h, 0, 1);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
                if (fx.Additive) Raylib.EndBlendMode();
                calls++;
            }
        }

        // Ribbons have no picture of their own, so lines and trails share the white texture and
        // can stay in one batch.
        Rlgl.SetTexture(textures.White.Id);
        Rlgl.Begin(RlTriangles);
        bool any = false;
        foreach (var line in world.LineRenderers)
        {
            // At least two points are needed for a segment, which also keeps the divisions by n -
            // 1 below away from zero.
            if (line.IsDestroyed || !line.IsActiveAndEnabled || line.PositionCount < 2) continue;
            int n = line.PositionCount;
            var tint = line.SharedMaterial?.Color ?? Rgba.White;
            if (line.OutlineWidth > 0f)
            {
                // Drawn first, the wider ribbon shows only at the line's edges; it overlaps at the
                // joints so the outline stays unbroken where the line bends.
                float grow = 2f * line.OutlineWidth;
                for (int i = 0; i + 1 < n; i++)
                {
                    // The taper goes by point index, not by length: with five points, segment 1
                    // runs from t = 0.25 to 0.5 however long it is.
                    float t0 = (float)i / (n - 1), t1 = (float)(i + 1) / (n - 1);
                    // The extra width is split between both sides: a 0.2 wide line with a 0.05
                    // outline gets a 0.3 ribbon, leaving 0.05 at each edge. The outline colour is
                    // not tinted by the material.
                    Ribbon(Extend(line.GetWorldPosition(i), line.GetWorldPosition(i + 1), line.OutlineWidth),
                        Extend(line.GetWorldPosition(i + 1), line.GetWorldPosition(i), line.OutlineWidth), camPos,
                        Lerp(line.StartWidth, line.EndWidth, t0) + grow, Lerp(line.StartWidth, line.EndWidth, t1) + grow,
                        line.OutlineColor, line.OutlineColor);
                }
            }
            // An outlined line's segments overlap by half its width, so no outline shows through at a bend.
            float overlap = line.OutlineWidth > 0f ? 0.5f * MathF.Max(line.StartWidth, line.EndWidth) : 0f;
            for (int i = 0; i + 1 < n; i++)
            {
                float t0 = (float)i / (n - 1), t1 = (float)(i + 1) / (n - 1);
                // With an overlap of 0, Extend returns the points unmoved. Widths and colours
                // still belong to the original points, not the extended ones.
                Ribbon(Extend(line.GetWorldPosition(i), line.GetWorldPosition(i + 1), overlap),
                    Extend(line.GetWorldPosition(i + 1), line.GetWorldPosition(i), overlap), camPos,
                    Lerp(line.StartWidth, line.EndWidth, t0), Lerp(line.StartWidth, line.EndWidth, t1),
                    Mul(Rgba.Lerp(line.StartColor, line.EndColor, t0), tint), Mul(Rgba.Lerp(line.StartColor, line.EndColor, t1), tint));
            }
            any = true;
        }
        foreach (var trail in world.TrailRenderers)
        {
            if (trail.IsDestroyed || !trail.IsActiveAndEnabled || trail.PointCount < 2) continue;
            int n = trail.PointCount;
            // The floor keeps the age division finite when the trail's time is zero.
            float life = MathF.Max(trail.Time, 1e-4f);
            var tint = trail.SharedMaterial?.Color ?? Rgba.White;
            // Trails taper by age instead of index: with a time of 2, a point aged 0.5 lies a
            // quarter of the way from start to end values.
            for (int i = 0; i + 1 < n; i++)
            {
                // The newest end is the trail's start (full width and start colour).
                float a0 = Math.Clamp(trail.AgeOf(i) / life, 0f, 1f), a1 = Math.Clamp(trail.AgeOf(i + 1) / life, 0f, 1f);
                Ribbon(trail.GetPoint(i).Position, trail.GetPoint(i + 1).Position, camPos,
                    Lerp(trail.StartWidth, trail.EndWidth, a0), Lerp(trail.StartWidth, trail.EndWidth, a1),
                    Mul(Rgba.Lerp(trail.StartColor, trail.EndColor, a0), tint), Mul(Rgba.Lerp(trail.StartColor, trail.EndColor, a1), tint));
            }
            any = true;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (any) calls++;

        // The ribbons must be flushed while depth writes and culling are still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        return calls;
    }

    /// <summary>
    /// The cross product of the segment and the direction from its midpoint to the eye gives a side
    /// vector across the view. A segment along X seen from straight ahead along Z widens along Y,
    /// so a width of 0.2 puts its edges at ±0.1.
    /// </summary>
    private static void Ribbon(Vec3 a, Vec3 b, Vec3 eye, float wa, float wb, Rgba ca, Rgba cb)
    {
        var along = b - a;
        // A segment this short has no usable direction.
        if (along.LengthSquared() < 1e-10f) return;
        var side = Vec3.Cross(along, eye - (a + b) * 0.5f);
        // Seen end-on, the segment is parallel to the view direction and the cross product
        // vanishes; normalising it would give no valid side.
        if (side.LengthSquared() < 1e-10f) return;
        side = Vec3.Normalize(side);
        var a0 = a - side * (wa * 0.5f); var a1 = a + side * (wa * 0.5f);
        var b0 = b - side * (wb * 0.5f); var b1 = b + side * (wb * 0.5f);
        // Two triangles share the diagonal from a0 to b1.
        Vertex(a0, ca); Vertex(b0, cb); Vertex(b1, cb);
        Vertex(a0, ca); Vertex(b1, cb); Vertex(a1, ca);
    }

    private static void Vertex(Vec3 world, Rgba c)
    {
        // Colour and texture coordinate apply to the vertex that follows, so they must be set
        // before Vertex3f.
        Rlgl.Color4f(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        var p = GlSpace.Point(world);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Sets no colour: the corner takes the one Draw set for the whole particle.
    /// </summary>
    private static void Corner(Vec3 world, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        var p = GlSpace.Point(world);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // The point moved away from the other end by the given length.
    private static Vec3 Extend(Vec3 point, Vec3 other, float by)
    {
        var d = point - other;
        float len = d.Length();
        // Dividing by the length makes the shift exactly the given distance: (1, 0, 0) moved by
        // 0.5 away from the origin becomes (1.5, 0, 0). Coinciding points have no direction and
        // stay put.
        return len < 1e-6f ? point : point + d * (by / len);
    }
    /// <summary>
    /// Alpha is multiplied too, so a half-transparent tint halves the opacity.
    /// </summary>
    private static Rgba Mul(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
