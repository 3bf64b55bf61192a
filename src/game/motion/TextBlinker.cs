using Platform;

namespace Velkor;

/// <summary>Tweens the colour of a text label from <see cref="Initial"/> to <see cref="Final"/>.</summary>
public class TextBlinker : AnimatorBase
{
    public Rgba Initial;
    public Rgba Final;
    public Label? Text;
    public RichLabel? TextRich;

    protected override void Awake()
    {
        base.Awake();
        ResetValues();
    }

    public override void ResetValues()
    {
        base.ResetValues();
        if (Text != null) Text.Color = Initial;
        else if (TextRich != null) TextRich.Color = Initial;
    }

    public override void StartAnimation()
    {
        base.StartAnimation();
        Label? target = Text != null ? Text : TextRich != null ? TextRich : null;
        if (target != null)
        {
            // The colour tween takes neither relative mode nor an update kind.
            Tween = Platform.Tween.Color(target, Final, Duration).SetEase(Ease).SetLoops(LoopCount, LoopType);
        }
        SetId(Tween);
        ApplyStartTime();
    }
}
