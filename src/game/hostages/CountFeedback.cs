using Platform;
using Tavrin;

/// <summary>
/// Shows the player why the rescue counter changed. A catch sends a "+1" from the catching link up to
/// the counter, which pops when it arrives; a figure lost to a miss zone leaves "MISS" where it fell
/// (kept on screen) and the counter shakes and flashes red. The labels are a small pool laid out in a
/// full-screen layer of the level's UI; everything moves on game time in this component's own step, so
/// a catch allocates nothing and a replay shows the same frames.
/// </summary>
public sealed class CountFeedback : CustomSingleton<CountFeedback>
{
    /// <summary>Seconds a "+1" takes from the link to the counter.</summary>
    public const float FlySeconds = 0.6f;
    /// <summary>Seconds "MISS" stays up, rising and fading.</summary>
    public const float MissSeconds = 1.1f;
    /// <summary>Seconds of the counter's pop and of its shake.</summary>
    public const float PopSeconds = 0.3f, ShakeSeconds = 0.5f;

    private const float PopGrowth = 0.35f;
    private const float ShakeAmplitude = 28f, ShakeHertz = 9f;
    private const float MissRise = 160f;
    private const float ScreenMargin = 140f;

    /// <summary>The counter's pill: it pops and shakes.</summary>
    [LevelField, LevelRequired] private RectTransform? _counter;
    /// <summary>The pill's background, flashed red on a miss.</summary>
    [LevelField, LevelRequired] private Image? _counterBack;
    /// <summary>A layer that fills the canvas; the labels below it are placed from its bottom left.</summary>
    [LevelField] private RectTransform? _layer;
    /// <summary>"+1" chips: an image with its text as the first child's label.</summary>
    [LevelField, LevelRequired] private Image[]? _plusOnes;
    /// <summary>"MISS" chips, made the same way.</summary>
    [LevelField, LevelRequired] private Image[]? _misses;
    [LevelField] private Rgba _missFlash = new(0.85f, 0.1f, 0.15f, 0.95f);

    private Vec2[] _plusFrom = [];
    private float[] _plusAge = [];
    private Vec2[] _missAt = [];
    private float[] _missAge = [];
    private Vec3 _counterHome;
    private Rgba _backHome;
    private float _popAge = float.PositiveInfinity, _shakeAge = float.PositiveInfinity;

    /// <summary>A catch at a world point: the "+1" flies from there. Nothing happens in a level without feedback.</summary>
    public static void Caught(Vec3 world) => Instance?.ShowCatch(world);

    /// <summary>A figure lost at a world point: "MISS" shows there.</summary>
    public static void Missed(Vec3 world) => Instance?.ShowMiss(world);

    protected override void Start()
    {
        _counterHome = Need(_counter).AnchoredPosition3D;
        _backHome = Need(_counterBack).Color;
        var plus = Need(_plusOnes);
        var miss = Need(_misses);
        _plusFrom = new Vec2[plus.Length];
        _plusAge = new float[plus.Length];
        _missAt = new Vec2[miss.Length];
        _missAge = new float[miss.Length];
        Array.Fill(_plusAge, float.PositiveInfinity);
        Array.Fill(_missAge, float.PositiveInfinity);
        for (int i = 0; i < plus.Length; i++) plus[i].SceneObject.SetActive(false);
        for (int i = 0; i < miss.Length; i++) miss[i].SceneObject.SetActive(false);
    }

    public void ShowCatch(Vec3 world)
    {
        int i = Oldest(_plusAge);
        if (i < 0) return;
        _plusFrom[i] = OnLayer(world);
        _plusAge[i] = 0f;
        var label = Need(_plusOnes)[i];
        label.SceneObject.SetActive(true);
        Place(label, _plusFrom[i], 0.3f, 1f);
    }

    public void ShowMiss(Vec3 world)
    {
        int i = Oldest(_missAge);
        if (i >= 0)
        {
            _missAt[i] = OnLayer(world);
            _missAge[i] = 0f;
            var label = Need(_misses)[i];
            label.SceneObject.SetActive(true);
            Place(label, _missAt[i], 1.4f, 1f);
        }
        _shakeAge = 0f;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var plus = Need(_plusOnes);
        Vec2 target = CounterOnLayer();
        for (int i = 0; i < plus.Length; i++)
        {
            if (_plusAge[i] > FlySeconds) continue;
            _plusAge[i] += dt;
            float u = Math.Clamp(_plusAge[i] / FlySeconds, 0f, 1f);
            if (u >= 1f)
            {
                plus[i].SceneObject.SetActive(false);
                _plusAge[i] = float.PositiveInfinity;
                _popAge = 0f;
                continue;
            }
            // Out of the link in a quick pop, then an accelerating arc up to the counter.
            float travel = u * u;
            var at = Vec2.Lerp(_plusFrom[i], target, travel) + new Vec2(0f, 120f * MathF.Sin(MathF.PI * u));
            float scale = u < 0.2f ? 0.3f + 1.1f * (u / 0.2f) : 1.4f - 0.6f * ((u - 0.2f) / 0.8f);
            Place(plus[i], at, scale, 1f);
        }

        var miss = Need(_misses);
        for (int i = 0; i < miss.Length; i++)
        {
            if (_missAge[i] > MissSeconds) continue;
            _missAge[i] += dt;
            float u = _missAge[i] / MissSeconds;
            if (u >= 1f)
            {
                miss[i].SceneObject.SetActive(false);
                _missAge[i] = float.PositiveInfinity;
                continue;
            }
            float alpha = u < 0.55f ? 1f : 1f - (u - 0.55f) / 0.45f;
            float scale = u < 0.15f ? 1.4f - 0.4f * (u / 0.15f) : 1f;
            Place(miss[i], _missAt[i] + new Vec2(0f, MissRise * u), scale, alpha);
        }

        AnimateCounter(dt);
    }

    private void AnimateCounter(float dt)
    {
        var counter = Need(_counter);
        float scale = 1f;
        if (_popAge < PopSeconds)
        {
            _popAge += dt;
            scale += PopGrowth * MathF.Sin(MathF.PI * Math.Clamp(_popAge / PopSeconds, 0f, 1f));
        }
        var offset = Vec3.Zero;
        var back = _backHome;
        if (_shakeAge < ShakeSeconds)
        {
            _shakeAge += dt;
            float u = Math.Clamp(_shakeAge / ShakeSeconds, 0f, 1f);
            offset.X = ShakeAmplitude * (1f - u) * MathF.Sin(2f * MathF.PI * ShakeHertz * _shakeAge);
            back = Rgba.Lerp(_missFlash, _backHome, u);
        }
        counter.AnchoredPosition3D = _counterHome + offset;
        counter.Transform.LocalScale = new Vec3(scale, scale, 1f);
        Need(_counterBack).Color = back;
    }

    private static void Place(Image chip, Vec2 at, float scale, float alpha)
    {
        if (chip.RectTransform is { } rt) rt.AnchoredPosition = at;
        chip.Transform.LocalScale = new Vec3(scale, scale, 1f);
        chip.Color = WithAlpha(chip.Color, alpha);
        if (chip.Transform.ChildCount > 0 && chip.Transform.GetChild(0).SceneObject.GetComponent<Label>() is { } text)
            text.Color = WithAlpha(text.Color, alpha);
    }

    private static Rgba WithAlpha(Rgba c, float alpha) => new(c.R, c.G, c.B, alpha);

    // The slot free longest (or the one that has run longest when all are busy).
    private static int Oldest(float[] ages)
    {
        int best = -1;
        float bestAge = -1f;
        for (int i = 0; i < ages.Length; i++)
            if (ages[i] > bestAge) { bestAge = ages[i]; best = i; }
        return best;
    }

    // A world point in the layer's units from its bottom left, kept inside the screen so a figure
    // lost below the frame still shows where it went.
    private Vec2 OnLayer(Vec3 world)
    {
        var layer = Need(_layer);
        var rect = UiLayout.ScreenRect(layer.SceneObject, out var pixels);
        var size = new Vec2(rect.Width / pixels.X, rect.Height / pixels.Y);
        var cam = Camera.Main;
        Vec2 at = size * 0.5f;
        if (cam is not null)
        {
            var s = cam.WorldToScreenPoint(world);
            if (s.Z > 0f) at = new Vec2((s.X - rect.X) / pixels.X, (s.Y - rect.Y) / pixels.Y);
        }
        return Vec2.Clamp(at, new Vec2(ScreenMargin), size - new Vec2(ScreenMargin));
    }

    private Vec2 CounterOnLayer()
    {
        var layer = Need(_layer);
        var rect = UiLayout.ScreenRect(layer.SceneObject, out var pixels);
        var counter = UiLayout.ScreenRect(Need(_counter).SceneObject);
        return new Vec2((counter.X + counter.Width * 0.5f - rect.X) / pixels.X, (counter.Y + counter.Height * 0.5f - rect.Y) / pixels.Y);
    }
}
