using Platform;

/// <summary>
/// A falling piece's shadow on the facade: a dark mark held on the wall a little below the piece, at
/// whatever depth the piece falls, so a player sees where it is coming down before it arrives.
/// </summary>
public sealed class WallShadow : Component
{
    /// <summary>Depth the shadow lies at: just in front of the ledges of the facade (the XY plane at Z 0).</summary>
    public float WallZ = -0.3f;

    /// <summary>How far below the piece the shadow falls: the sun is high over the street.</summary>
    public float Below = 0.6f;

    protected override void LateUpdate()
    {
        if (Transform.Parent is not { } piece) return;
        Vec3 at = piece.Position;
        Transform.Position = new Vec3(at.X, at.Y - Below, WallZ);
    }
}
