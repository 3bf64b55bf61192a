namespace Platform;

public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A text label drawn in its rectangle; long lines wrap at spaces when <see cref="WordWrap"/> is set.</summary>
public class Label : Graphic
{
    private string _text = "";

    [LevelField]
    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Glyph height in reference units.</summary>
    [LevelField] public float FontSize { get; set; } = 36f;
    [LevelField] public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;
    [LevelField] public bool Bold { get; set; }
    [LevelField] public bool WordWrap { get; set; } = true;
}
