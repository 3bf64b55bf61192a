using Platform;

/// <summary>A fighter's health: a number, full when the scene starts, shown as the fill of an image.</summary>
public sealed class HelasthBar : Component
{
    /// <summary>Full health.</summary>
    public int Maximum = 100;

    /// <summary>Present health; the fighters take 10 off per hit.</summary>
    [NotLevelData] public float Current;

    public Image? FillBar;

    protected override void Start() => Current = Maximum;

    protected override void Update() => Need(FillBar).FillAmount = Current / (float)Maximum;
}
