using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones below its object: advances the current state's
/// clip on game time (times <see cref="Speed"/> and the state's speed), fires clip events as playback passes
/// them, takes transitions on triggers and exit times, and poses the bones. A trigger that no transition
/// takes stays set until one does or it is reset. Bones and event targets are bound when the animator
/// wakes (or its controller changes); problems are reported then, and a missing bone is simply not posed.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? Controller;
    public float Speed = 1f;

    private AnimatorController? _bound;
    private int _boundStateCount = -1;
    private readonly List<Transform> _bones = new();
    private ClipBinding?[] _bindings = [];

    private int _state = -1;
    private double _time;        // seconds into the current state, not wrapped
    private double _eventCursor; // events after this time (exclusive) are still to fire

    private bool _fading;
    private float _fadeDuration, _fadeElapsed;
    private Vec3[] _fromPosition = [];
    private Quat[] _fromRotation = [];

    // Sized with the animator, so the first trigger a figure's copy sets in play makes no table.
    private readonly HashSet<string> _triggers = new(3);
    private readonly Dictionary<string, bool> _bools = new();
    private readonly Dictionary<string, float> _floats = new();

    private sealed class ClipBinding
    {
        public required AnimationClip Clip;
        public required int[] Bone; // per curve: index into _bones, or -1 when the bone is missing
        public required Action[][] Events; // per event: the calls to make
    }

    // ----- state queries -----

    public string CurrentStateName => _state >= 0 && Controller is { } c && _state < c.States.Count ? c.States[_state].Name : "";

    public bool IsInState(string name) => CurrentStateName == name;

    /// <summary>Seconds into the current state divided by its clip length; passes of a loop count up (1.5 = halfway through the second).</summary>
    public float NormalizedTime
    {
        get
        {
            float len = CurrentLength;
            return len > 0f ? (float)(_time / len) : _time > 0 ? 1f : 0f;
        }
    }

    public bool IsInTransition => _fading;

    private float CurrentLength => CurrentState?.Clip?.Length ?? 0f;

    private AnimatorState? CurrentState => _state >= 0 && Controller is { } c && _state < c.States.Count ? c.States[_state] : null;

    // ----- parameters -----

    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Switches to a state at once (no cross-fade), at a normalized time of its clip.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        EnsureBound();
        var c = Controller;
        int i = c?.IndexOf(stateName) ?? -1;
        if (i < 0)
        {
            GameConsole.Fault(this, $"play \"{stateName}\"", c is null ? "no controller to play it" : $"controller \"{c.Name}\" has no state of that name");
            return;
        }
        _fading = false;
        Enter(i, normalizedTime * (c!.States[i].Clip?.Length ?? 0f));
    }

    // ----- binding -----

    protected override void Awake() => EnsureBound();

    /// <summary>
    /// A copy makes the arrays its binding fills (states, bones, fade poses) as it is built, so a copy
    /// reserved while the level loads binds without making them when it wakes in play.
    /// </summary>
    protected override void CopyFrom(Component source, CloneMap map)
    {
        var c = Controller;
        if (c is null) return;
        _spareFadePoses ??= new(); // with its room, before the first figure is removed in play
        _bindings = new ClipBinding?[c.States.Count];
        int bones = BonePathCount(c);
        _bones.EnsureCapacity(bones);
        GiveBackFadePoses();
        TakeFadePoses(bones);
        MakePlainBindings(c);
    }

    // The bindings of clips without events are shared by every animator whose bones number alike, and the
    // first such animator makes them. The copy numbers its bones here, as its binding will when it wakes,
    // so a reserved copy's wake in play finds them made. Problems are left for the wake to report.
    private void MakePlainBindings(AnimatorController c)
    {
        var bonesByPath = _scratchBones ??= new Dictionary<string, int>();
        var bones = _scratchBoneList ??= new List<Transform>();
        var seen = _scratchSeenClips ??= new HashSet<AnimationClip>();
        var problems = _scratchProblems ??= new List<string>();
        bonesByPath.Clear();
        bones.Clear();
        seen.Clear();
        problems.Clear();
        for (int s = 0; s < c.States.Count; s++)
        {
            var clip = c.States[s].Clip;
            if (clip is null || !seen.Add(clip)) continue;
            var bone = NumberBones(clip, bonesByPath, bones, problems);
            if (clip.Events.Count == 0) PlainBinding(clip, bone);
        }
        bonesByPath.Clear();
        bones.Clear();
        seen.Clear();
        problems.Clear();
    }

    [ThreadStatic] private static HashSet<AnimationClip>? _scratchSeenClips;

    // The bones the controller's clips animate, one a path: what a binding finds when every bone is there.
    private static int BonePathCount(AnimatorController c)
    {
        var paths = _scratchBones ??= new Dictionary<string, int>();
        paths.Clear();
        foreach (var state in c.States)
        {
            if (state.Clip is not { } clip) continue;
            foreach (var curve in clip.Curves) paths.TryAdd(curve.Path, 0);
        }
        int n = paths.Count;
        paths.Clear();
        return n;
    }

    protected override void OnEnable() => SceneObject.Engine.GetSystem<AnimationSystem>().Register(this);
    protected override void OnDisable() => SceneObject.Engine.GetSystem<AnimationSystem>().Unregister(this);

    // A removed animator gives its fade poses back; should it be used again, it binds afresh.
    protected override void OnDestroy()
    {
        GiveBackFadePoses();
        _bound = null;
        _boundStateCount = -1;
    }

    // The poses a cross-fade starts from, one per bone, only read while fading and written when a fade
    // starts. Kept from removed animators and handed to the next with as many bones, so a figure copied
    // in play binds without making them.
    [ThreadStatic] private static SpareSets<(Vec3[] Position, Quat[] Rotation)>? _spareFadePoses;

    private void TakeFadePoses(int bones)
    {
        if (bones > 0 && _spareFadePoses is { } spare && spare.TryTake(bones, out var poses))
        {
            (_fromPosition, _fromRotation) = poses;
            return;
        }
        _fromPosition = bones == 0 ? [] : new Vec3[bones];
        _fromRotation = bones == 0 ? [] : new Quat[bones];
    }

    private void GiveBackFadePoses()
    {
        if (_fromPosition.Length > 0) (_spareFadePoses ??= new()).Give(_fromPosition.Length, (_fromPosition, _fromRotation));
        _fromPosition = [];
        _fromRotation = [];
    }

    private void EnsureBound()
    {
        if (ReferenceEquals(_bound, Controller) && _boundStateCount == (Controller?.States.Count ?? -1)) return;
        var problems = _scratchProblems ??= new List<string>();
        problems.Clear();
        Bind(problems);
        foreach (var p in problems) GameConsole.Error(p);
        problems.Clear();
    }

    // Working lists of a binding, kept between bindings: every copy of a figure binds its animator as it wakes.
    [ThreadStatic] private static List<string>? _scratchProblems;
    [ThreadStatic] private static Dictionary<string, int>? _scratchBones;
    [ThreadStatic] private static Dictionary<AnimationClip, ClipBinding>? _scratchClips;
    [ThreadStatic] private static List<Action>? _scratchCalls;
    [ThreadStatic] private static List<Transform>? _scratchBoneList;

    /// <summary>
    /// Binds the controller's bones and clip events to this animator's objects and returns the problems
    /// (a bone not found below the object, an event object or method not found); also enters the default state.
    /// </summary>
    public List<string> Rebind()
    {
        var problems = new List<string>();
        Bind(problems);
        return problems;
    }

    private void Bind(List<string> problems)
    {
        var c = Controller;
        _bound = c;
        _boundStateCount = c?.States.Count ?? -1;
        _bones.Clear();
        _state = -1;
        _fading = false;
        if (c is null) { _bindings = []; return; }

        var bonesByPath = _scratchBones ??= new Dictionary<string, int>();
        var byClip = _scratchClips ??= new Dictionary<AnimationClip, ClipBinding>();
        var bones = _scratchBoneList ??= new List<Transform>();
        bonesByPath.Clear();
        byClip.Clear();
        bones.Clear();
        if (_bindings.Length == c.States.Count) Array.Clear(_bindings);
        else _bindings = new ClipBinding?[c.States.Count];
        for (int s = 0; s < c.States.Count; s++)
        {
            var clip = c.States[s].Clip;
            if (clip is null) continue;
            if (!byClip.TryGetValue(clip, out var binding))
            {
                binding = BindClip(clip, bonesByPath, bones, problems);
                byClip[clip] = binding;
            }
            _bindings[s] = binding;
        }
        // The bones are gathered in a kept list and copied once, at their number, instead of growing the animator's own.
        _bones.EnsureCapacity(bones.Count);
        _bones.AddRange(bones);
        bones.Clear();
        GiveBackFadePoses();
        TakeFadePoses(_bones.Count);
        int start = c.DefaultStateIndex;
        if (start >= 0) Enter(start, 0);
        else if (c.States.Count > 0) problems.Add($"Animator on '{Name}': controller \"{c.Name}\" has no state named \"{c.DefaultState}\" to start in.");
        bonesByPath.Clear();
        byClip.Clear();
        _scratchCalls?.Clear();
    }

    private ClipBinding BindClip(AnimationClip clip, Dictionary<string, int> bonesByPath, List<Transform> bones, List<string> problems)
    {
        var bone = NumberBones(clip, bonesByPath, bones, problems);
        return clip.Events.Count == 0 ? PlainBinding(clip, bone) : EventBinding(clip, bone, problems);
    }

    // Each curve's bone: its index in the bone list (a bone met first is added), or -1 when it is missing.
    private List<int> NumberBones(AnimationClip clip, Dictionary<string, int> bonesByPath, List<Transform> bones, List<string> problems)
    {
        var curves = clip.Curves;
        var bone = _scratchIndices ??= new List<int>();
        bone.Clear();
        for (int i = 0; i < curves.Count; i++)
        {
            string path = curves[i].Path;
            if (!bonesByPath.TryGetValue(path, out int index))
            {
                var t = path.Length == 0 ? Transform : Transform.Find(path);
                if (t is null)
                {
                    index = -1;
                    problems.Add($"Animator on '{Name}': clip \"{clip.Name}\" animates the bone \"{path}\", which is not below '{Name}'.");
                }
                else
                {
                    index = bones.Count;
                    bones.Add(t);
                }
                bonesByPath[path] = index;
            }
            bone.Add(index);
        }
        return bone;
    }

    private ClipBinding EventBinding(AnimationClip clip, List<int> bone, List<string> problems)
    {
        var events = new Action[clip.Events.Count][];
        for (int e = 0; e < events.Length; e++)
        {
            var ev = clip.Events[e];
            var calls = _scratchCalls ??= new List<Action>();
            calls.Clear();
            if (ev.Sound.Length > 0)
            {
                var sound = ev.Sound;
                var engine = SceneObject.Engine;
                calls.Add(() => engine.GetSystem<AudioSystem>().Play(sound));
            }
            if (ev.Method.Length == 0)
            {
                events[e] = calls.ToArray();
                continue;
            }
            var target = FindEventObject(ev.ObjectName);
            if (target is null)
                problems.Add($"Animator on '{Name}': clip \"{clip.Name}\" has an event for the object '{ev.ObjectName}', which was not found.");
            else
            {
                foreach (var comp in target.Components)
                {
                    var call = ComponentType.Of(comp.GetType()).Bind(comp, ev.Method);
                    if (call is not null) calls.Add(call);
                }
                if (calls.Count == 0)
                    problems.Add($"Animator on '{Name}': clip \"{clip.Name}\" calls \"{ev.Method}\" on '{ev.ObjectName}', where no component has such a parameterless method.");
            }
            events[e] = calls.ToArray();
        }
        return new ClipBinding { Clip = clip, Bone = bone.ToArray(), Events = events };
    }

    [ThreadStatic] private static List<int>? _scratchIndices;

    // A binding is read-only once made, and one without events holds only the clip and bone numbers, so
    // animators whose bones number alike (the copies of a figure) share it instead of each making their own.
    private static readonly ConditionalWeakTable<AnimationClip, List<ClipBinding>> PlainBindings = new();

    private static ClipBinding PlainBinding(AnimationClip clip, List<int> bone)
    {
        var known = PlainBindings.GetOrCreateValue(clip);
        var numbers = CollectionsMarshal.AsSpan(bone);
        lock (known)
        {
            for (int i = 0; i < known.Count; i++)
                if (known[i].Bone.AsSpan().SequenceEqual(numbers)) return known[i];
            var made = new ClipBinding { Clip = clip, Bone = bone.ToArray(), Events = [] };
            known.Add(made);
            return made;
        }
    }

    /// <summary>An event's object: the animator's object or one below it, then anywhere in its hierarchy, then in the scene.</summary>
    private SceneObject? FindEventObject(string name)
    {
        var own = FindBelow(SceneObject, name);
        if (own is not null) return own;
        var root = Transform.Root.SceneObject;
        return FindBelow(root, name) ?? SceneObject.Find(name);
    }

    private static SceneObject? FindBelow(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var r = FindBelow(children[i].SceneObject, name);
            if (r is not null) return r;
        }
        return null;
    }

    // ----- playback -----

    private void Enter(int state, double time)
    {
        _state = state;
        _time = time;
        _eventCursor = time - 1e-6; // events at the entry time fire on the first step
    }

    /// <summary>Advances the animator by game seconds, as the animation system does each frame.</summary>
    public void Tick(float dt)
    {
        EnsureBound();
        var c = Controller;
        if (c is null || _state < 0 || _state >= c.States.Count) return;
        var state = c.States[_state];
        float rate = Speed * state.Speed;
        _time += dt * rate;
        FireEvents();
        if (_fading)
        {
            _fadeElapsed += dt * MathF.Abs(Speed);
            if (_fadeElapsed >= _fadeDuration) _fading = false;
        }
        TakeTransition(c);
        Pose();
    }

    private void FireEvents()
    {
        var binding = _bindings[_state];
        double from = _eventCursor, to = _time;
        _eventCursor = Math.Max(_eventCursor, _time);
        if (binding is null || binding.Events.Length == 0 || to <= from) return;
        var clip = binding.Clip;
        float len = clip.Length;
        if (!clip.Loop || len <= 0f)
        {
            FireWindow(binding, from, to);
            return;
        }
        long first = Math.Max(0, (long)Math.Floor(from / len));
        long last = (long)Math.Floor(to / len);
        if (last - first > 100) first = last - 100; // a huge step fires at most a hundred passes
        for (long k = first; k <= last; k++) FireWindow(binding, from - k * len, to - k * len);
    }

    private void FireWindow(ClipBinding binding, double from, double to)
    {
        var events = binding.Clip.Events;
        for (int e = 0; e < binding.Events.Length; e++)
        {
            double t = events[e].Time;
            if (t <= from || t > to) continue;
            foreach (var call in binding.Events[e])
            {
                if (call.Target is Component { IsDestroyed: true }) continue;
                try { call(); }
                catch (Exception ex) { GameConsole.Exception(ex, call.Target as Component, "animation event " + (events[e].Method.Length > 0 ? events[e].Method : events[e].Sound)); }
            }
        }
    }

    private void TakeTransition(AnimatorController c)
    {
        string current = c.States[_state].Name;
        var list = c.Transitions;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                bool any = t.From == AnimatorController.AnyState;
                if ((pass == 0) != any || (!any && t.From != current)) continue;
                if (!Ready(t)) continue;
                int to = c.IndexOf(t.To);
                if (to < 0) continue;
                if (t.HasTrigger) _triggers.Remove(t.Trigger!);
                StartFade(t.Duration);
                Enter(to, 0);
                return;
            }
        }
    }

    private bool Ready(AnimatorTransition t)
    {
        if (t.HasTrigger && !_triggers.Contains(t.Trigger!)) return false;
        float? exit = t.ExitTime ?? (t.HasTrigger ? null : 1f);
        return exit is null || NormalizedTime >= exit.Value;
    }

    private void StartFade(float duration)
    {
        if (duration <= 0f || _bones.Count == 0) { _fading = false; return; }
        for (int i = 0; i < _bones.Count; i++)
        {
            _fromPosition[i] = _bones[i].LocalPosition;
            _fromRotation[i] = _bones[i].LocalRotation;
        }
        _fading = true;
        _fadeDuration = duration;
        _fadeElapsed = 0f;
    }

    private void Pose()
    {
        var binding = _bindings[_state];
        if (binding is null) return;
        var clip = binding.Clip;
        float len = clip.Length;
        float t = (float)(clip.Loop && len > 0f ? _time - Math.Floor(_time / len) * len : Math.Clamp(_time, 0.0, len));
        float w = _fading ? Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f) : 1f;
        var curves = clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            int b = binding.Bone[i];
            if (b < 0) continue;
            var bone = _bones[b];
            if (bone.SceneObject.IsDestroyed) continue;
            var curve = curves[i];
            if (curve.Position.Length > 0)
            {
                var p = BoneCurve.Sample(curve.Position, t);
                bone.LocalPosition = w < 1f ? Vec3.Lerp(_fromPosition[b], p, w) : p;
            }
            if (curve.Rotation.Length > 0)
            {
                var r = EulerAngles.ToQuaternion(BoneCurve.Sample(curve.Rotation, t));
                bone.LocalRotation = w < 1f ? Quat.Slerp(_fromRotation[b], r, w) : r;
            }
        }
    }
}
