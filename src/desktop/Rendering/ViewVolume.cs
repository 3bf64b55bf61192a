using Platform;

namespace Desktop.Rendering;

/// <summary>
/// What the main camera sees this frame, for the drawer to skip what lies outside its view (a software
/// rasteriser shades every vertex it is handed, seen or not) and to tell how many pixels a thing covers.
/// </summary>
internal readonly struct ViewVolume
{
    private readonly Vec3 _eye, _forward, _right, _up;
    private readonly float _near, _far;
    // Unit normals of the side planes in the camera's (x or y, z) plane: (1, -tan) / |(1, -tan)|.
    private readonly float _sideX, _sideZx, _sideY, _sideZy;
    private readonly float _pixelsPerUnitAtOne;

    public ViewVolume(Camera camera, float aspect, int heightPixels)
    {
        var t = camera.Transform;
        _eye = t.Position;
        _forward = t.Forward;
        _right = t.Right;
        _up = t.Up;
        _near = camera.NearClip;
        _far = camera.FarClip;
        float tanY = MathF.Tan(camera.FieldOfView * EulerAngles.Deg2Rad * 0.5f);
        float tanX = tanY * aspect;
        float lx = MathF.Sqrt(1f + tanX * tanX), ly = MathF.Sqrt(1f + tanY * tanY);
        _sideX = 1f / lx; _sideZx = tanX / lx;
        _sideY = 1f / ly; _sideZy = tanY / ly;
        _pixelsPerUnitAtOne = heightPixels / (2f * tanY);
    }

    /// <summary>
    /// False when a sphere lies wholly outside the view; otherwise true, with its radius on screen in
    /// pixels (large when the eye is inside it).
    /// </summary>
    public bool Sees(Vec3 center, float radius, out float pixelRadius)
    {
        var d = center - _eye;
        float z = Vec3.Dot(d, _forward);
        pixelRadius = 0f;
        if (z + radius < _near || z - radius > _far) return false;
        float x = MathF.Abs(Vec3.Dot(d, _right)), y = MathF.Abs(Vec3.Dot(d, _up));
        if (x * _sideX - z * _sideZx > radius || y * _sideY - z * _sideZy > radius) return false;
        pixelRadius = z > radius ? radius / z * _pixelsPerUnitAtOne : float.MaxValue;
        return true;
    }
}
