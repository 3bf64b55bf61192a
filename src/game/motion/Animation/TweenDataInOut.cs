using Platform;

namespace Velkor.Animation;

/// <summary>Durations and eases of an in-and-out animation, kept together in level data.</summary>
[Serializable]
public struct TweenDataInOut
{
    public float DurationIn;
    public float DurationOut;
    public EaseCurve EaseIn;
    public EaseCurve EaseOut;
}
