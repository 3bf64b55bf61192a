namespace Platform;

/// <summary>Turns its object about its own axes at a steady rate, in degrees per game second.</summary>
public sealed class Spinner : Component
{
    public Vec3 DegreesPerSecond = new(0, 90, 0);

    protected override void Update() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
}
