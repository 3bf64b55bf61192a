namespace Desktop.Rendering;

/// <summary>
/// The one place that knows OpenGL is right-handed: the world is left-handed (X right, Y up, Z
/// forward), so everything handed to OpenGL has its Z mirrored. Mesh data is mirrored on upload, poses
/// here, and the picture comes out the same as the left-handed world seen from its camera.
/// </summary>
internal static class GlSpace
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vec3 Point(Vec3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>A world pose (row-vector matrix) as a row-vector pose of mirrored mesh data in OpenGL's space.</summary>
    public static Matrix4x4 Pose(in Matrix4x4 localToWorld) => Mirror * localToWorld * Mirror;

    /// <summary>A world pose (row-vector matrix) as raylib's column-major model matrix, for mirrored mesh data.</summary>
    public static Matrix4x4 Model(in Matrix4x4 localToWorld) => Matrix4x4.Transpose(Pose(localToWorld));
}
