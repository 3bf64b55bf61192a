using System.Globalization;
using Platform;
using Tavrin;

/// <summary>
/// The level's count of rescued hostages, shown in a label: a catch on the web strand adds one, a
/// hostage lost in a miss zone takes one away (never below zero). Hidden when the boss fight starts.
/// </summary>
public sealed class HostageCollectCount : CustomSingleton<HostageCollectCount>
{
    public readonly GameEvent OnCollect = new();
    public readonly GameEvent OnMiss = new();

    [LevelField] private Label? _countText;

    /// <summary>Rescued hostages in this level; never negative.</summary>
    [NotLevelData] public int count;

    protected override void Start()
    {
        // Levels without a boss have no fight trigger, and then nothing hides the counter.
        var fight = FighSceneTarigger.Instance;
        if (fight is not null) fight.OnFightStart.Subscribe(Disable);
    }

    public void Collect()
    {
        count++;
        ShowCount();
        OnCollect.Raise();
    }

    public void Miss()
    {
        if (count >= 1) count--;
        ShowCount();
        OnMiss.Raise();
    }

    /// <summary>Hides the counter, label and all; it keeps counting while hidden.</summary>
    public void Disable() => SceneObject.SetActive(false);

    private void ShowCount() =>
        Need(_countText).Text = count.ToString(CultureInfo.InvariantCulture);
}
