namespace Platform;

/// <summary>
/// Fresh copies of templates made ahead, while a scene loads, so copying a template in play can hand
/// one out instead of building the tree then. A reserved copy was never handed out: nothing holds
/// it, it runs none of its steps and it belongs to no scene, so it is invisible to searches, physics
/// and drawing until it is handed out. Only detached templates are reserved, and they must not change
/// once copies of them wait here (the copy is built from the template as it was when reserved). A
/// scene load drops every waiting copy.
/// </summary>
internal sealed class TemplateReserve(Engine engine)
{
    private readonly Dictionary<SceneObject, Stack<SceneObject>> _waiting = new(ReferenceEqualityComparer.Instance);

    /// <summary>True for an object that can have copies reserved: a template of no scene that is not destroyed.</summary>
    public static bool CanReserve(SceneObject template) =>
        !template.IsDestroyed && template.IsTemplate && template.Scene is null;

    /// <summary>Makes <paramref name="count"/> more copies of the template and keeps them for the next copies made of it.</summary>
    public void Add(SceneObject template, int count)
    {
        if (count <= 0 || !CanReserve(template)) return;
        if (!_waiting.TryGetValue(template, out var copies)) _waiting[template] = copies = new Stack<SceneObject>(count);
        for (int i = 0; i < count; i++) copies.Push(ObjectCloner.BuildCopy(template, engine));
    }

    /// <summary>Makes copies of the template until <paramref name="count"/> wait (for what plays from one kept copy).</summary>
    public void AddUpTo(SceneObject template, int count) => Add(template, count - CountOf(template));

    /// <summary>A waiting copy of the template, taken out of the reserve, or none when it has run dry.</summary>
    public SceneObject? Take(SceneObject template) =>
        _waiting.Count > 0 && _waiting.TryGetValue(template, out var copies) && copies.Count > 0 ? copies.Pop() : null;

    /// <summary>How many copies wait, of every template.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var copies in _waiting.Values) n += copies.Count;
            return n;
        }
    }

    /// <summary>How many copies of the template wait.</summary>
    public int CountOf(SceneObject template) => _waiting.TryGetValue(template, out var copies) ? copies.Count : 0;

    /// <summary>Every waiting copy (while a scene loads: systems make ready what the copies will need).</summary>
    public IEnumerable<SceneObject> Waiting
    {
        get
        {
            foreach (var copies in _waiting.Values)
                foreach (var copy in copies) yield return copy;
        }
    }

    /// <summary>How many components of a type the waiting copies hold, inactive ones included.</summary>
    public int CountWaiting<T>() where T : class
    {
        int n = 0;
        foreach (var copy in Waiting) n += copy.GetComponentsInChildren<T>(true).Length;
        return n;
    }

    public void Clear() => _waiting.Clear();
}
