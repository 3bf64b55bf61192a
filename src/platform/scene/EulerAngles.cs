namespace Platform;

/// <summary>
/// Euler angles in degrees, applied Z, then X, then Y (rotation = Ry * Rx * Rz); read back in [0, 360).
/// </summary>
public static class EulerAngles
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quat ToQuaternion(Vec3 euler) =>
        Quat.CreateFromYawPitchRoll(euler.Y * Deg2Rad, euler.X * Deg2Rad, euler.Z * Deg2Rad);

    public static Quat ToQuaternion(float x, float y, float z) => ToQuaternion(new Vec3(x, y, z));

    // Below this cos X the Y and Z turns are one turn about the same axis (gimbal lock): Z is read as 0
    // and Y takes the whole turn. Snapping there moves the rotation by at most about this many radians,
    // under a float's resolution of an angle near 90 degrees.
    private const double PoleCosine = 1e-7;

    public static Vec3 FromQuaternion(Quat q)
    {
        // In double: near X = ±90 the float products lose the small cos X terms that split Y from Z.
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double n = Math.Sqrt(x * x + y * y + z * z + w * w);
        if (n > 0.0) { x /= n; y /= n; z /= n; w /= n; }
        else w = 1.0;
        double sinX = 2.0 * (w * x - y * z);
        double zSin = 2.0 * (x * y + w * z), zCos = 1.0 - 2.0 * (x * x + z * z); // cos X times sin Z, cos Z
        double cosX = Math.Sqrt(zSin * zSin + zCos * zCos);
        double ex = Math.Atan2(sinX, cosX), ey, ez;
        if (cosX < PoleCosine)
        {
            ey = Math.Atan2(-2.0 * (x * z - w * y), 1.0 - 2.0 * (y * y + z * z));
            ez = 0.0;
        }
        else
        {
            ey = Math.Atan2(2.0 * (x * z + w * y), 1.0 - 2.0 * (x * x + y * y));
            ez = Math.Atan2(zSin, zCos);
        }
        const double toDegrees = 180.0 / Math.PI;
        return new Vec3(Wrap360((float)(ex * toDegrees)), Wrap360((float)(ey * toDegrees)), Wrap360((float)(ez * toDegrees)));
    }

    /// <summary>Brings an angle in degrees into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f) r += 360f;
        if (r >= 360f - 1e-4f) r = 0f;
        return r;
    }

    /// <summary>Brings an angle in degrees into (-180, 180].</summary>
    public static float Wrap180(float degrees)
    {
        float r = Wrap360(degrees);
        return r > 180f ? r - 360f : r;
    }
}
