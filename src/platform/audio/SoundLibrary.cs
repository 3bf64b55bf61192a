namespace Platform;

/// <summary>
/// Sounds by name. A sound is added as a recipe and made on first use, or all at once by
/// <see cref="Prepare"/> at start-up; the made sounds are shared by every engine of the process.
/// </summary>
public sealed class SoundLibrary
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Func<Sound>> _recipes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sound> _made = new(StringComparer.Ordinal);

    /// <summary>The library engines use unless given another.</summary>
    public static SoundLibrary Shared { get; } = new();

    /// <summary>Adds (or replaces) the recipe of a sound; the recipe must make a sound of that name.</summary>
    public void Add(string name, Func<Sound> recipe)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(recipe);
        lock (_gate)
        {
            _recipes[name] = recipe;
            _made.Remove(name);
        }
    }

    public bool Contains(string name)
    {
        lock (_gate) return _recipes.ContainsKey(name);
    }

    public IReadOnlyList<string> Names
    {
        get
        {
            lock (_gate)
            {
                var names = new List<string>(_recipes.Keys);
                names.Sort(StringComparer.Ordinal);
                return names;
            }
        }
    }

    /// <summary>The sound of that name, made now if it was not yet; null when there is none.</summary>
    public Sound? Find(string name)
    {
        Func<Sound>? recipe;
        lock (_gate)
        {
            if (_made.TryGetValue(name, out var s)) return s;
            if (!_recipes.TryGetValue(name, out recipe)) return null;
        }
        // Made outside the lock so sounds can be made side by side; two threads making one sound get equal copies.
        var made = recipe();
        if (made.Name != name) throw new InvalidOperationException($"The recipe of the sound \"{name}\" made a sound named \"{made.Name}\".");
        lock (_gate)
        {
            if (_made.TryGetValue(name, out var first)) return first;
            _made[name] = made;
            return made;
        }
    }

    /// <summary>Makes every sound not made yet, side by side; returns how many samples all of them hold.</summary>
    public long Prepare()
    {
        long total = 0;
        Parallel.ForEach(Names, name => Interlocked.Add(ref total, Find(name)?.Samples.Length ?? 0));
        return total;
    }
}
