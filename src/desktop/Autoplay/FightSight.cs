using Platform;

namespace Desktop.Autoplay;

/// <summary>
/// What the automatic player reads of a boss fight on screen: the boss's health bar (the bar titled
/// "BOSS") while punches count, and the tap-fast meter (its "TAP FAST" text) during the finisher.
/// Like the rest of its eyes it reads only what is drawn: visible labels on the enabled canvases.
/// </summary>
internal sealed class FightSight
{
    private readonly List<Graphic> _drawn = new();

    /// <summary>The boss's health bar is on screen: a tap is a punch.</summary>
    public bool Fighting { get; private set; }

    /// <summary>The tap-fast meter is on screen: every tap fills it.</summary>
    public bool TapFast { get; private set; }

    public void Look(Engine engine)
    {
        Fighting = TapFast = false;
        var ui = engine.FindSystem<UiSystem>();
        if (ui is null) return;
        ui.CollectDrawList(_drawn);
        for (int i = 0; i < _drawn.Count; i++)
        {
            if (_drawn[i] is not Label { Enabled: true } label || label.Color.A < 0.05f) continue;
            var text = label.Text;
            if (text.Equals("boss", StringComparison.OrdinalIgnoreCase)) Fighting = true;
            else if (text.Contains("tap", StringComparison.OrdinalIgnoreCase) && text.Contains("fast", StringComparison.OrdinalIgnoreCase)) TapFast = true;
        }
        _drawn.Clear();
    }
}
