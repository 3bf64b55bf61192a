namespace Platform;

public enum FillMethod { Horizontal, Vertical, Radial360 }

public enum ImageShape { Rect, RoundedRect, Circle, Texture }

/// <summary>
/// A filled shape. <see cref="FillAmount"/> shows part of it: horizontal fills from the left (origin 0) or
/// right (1), vertical from the bottom (0) or top (1), radial sweeps from the bottom (0), right (1), top (2)
/// or left (3), clockwise unless <see cref="FillClockwise"/> is false.
/// </summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    [LevelField]
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    [LevelField] public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    [LevelField] public int FillOrigin { get; set; }
    [LevelField] public bool FillClockwise { get; set; } = true;
    [LevelField] public ImageShape Shape { get; set; } = ImageShape.Rect;

    /// <summary>The picture of a <see cref="ImageShape.Texture"/> image, tinted by the colour.</summary>
    [LevelField] public Texture? Texture { get; set; }

    /// <summary>Corner radius of a rounded rectangle, in reference units.</summary>
    [LevelField] public float CornerRadius { get; set; } = 16f;
}
