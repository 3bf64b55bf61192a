using Platform;

namespace EndToEnd.Tests.Drill;

/// <summary>
/// A catch drill: once its ready control is tapped, hostages fall at the given X positions one after
/// another, and debris pieces at theirs. A hostage below the floor loses the level (as a death zone does);
/// when every hostage is down and none was missed, the level is won.
/// </summary>
public sealed class CatchDrill : Component
{
    public float[] HostageX = [];
    public float[] DebrisX = [];
    public float Interval = 1.4f;
    public float DropHeight = 5.5f;
    public float Floor = -4f;
    public SceneObject? ReadyGroup;

    [NotLevelData] public int Caught, Missed, DebrisHits;
    [NotLevelData] public bool Begun;

    private readonly List<SceneObject> _falling = new();
    private float _clock;
    private int _nextHostage, _nextDebris;
    private bool _done;

    /// <summary>Bound to the ready control.</summary>
    public void Begin()
    {
        Begun = true;
        ReadyGroup?.SetActive(false);
    }

    protected override void Update()
    {
        if (!Begun || _done) return;
        _clock += Time.DeltaTime;
        // Debris first, half an interval ahead of the hostage of the same turn.
        if (_nextDebris < DebrisX.Length && _clock >= 0.3f + _nextDebris * Interval) Drop(DebrisX[_nextDebris++], debris: true);
        if (_nextHostage < HostageX.Length && _clock >= 0.3f + (_nextHostage + 0.5f) * Interval) Drop(HostageX[_nextHostage++], debris: false);
        for (int i = _falling.Count - 1; i >= 0; i--)
        {
            var o = _falling[i];
            if (o == null) { _falling.RemoveAt(i); continue; }
            if (o.Transform.Position.Y > Floor) continue;
            _falling.RemoveAt(i);
            if (o.CompareTag("Hostage"))
            {
                Missed++;
                Gamemanager.Instance!.GameOver();
            }
            Destroy(o);
        }
        if (_nextHostage == HostageX.Length && _nextDebris == DebrisX.Length && _falling.Count == 0)
        {
            _done = true;
            if (Missed == 0 && HostageX.Length > 0) Gamemanager.Instance!.LevelCompleted();
        }
    }

    private void Drop(float x, bool debris)
    {
        var o = new SceneObject(debris ? "Debris" : "Hostage") { Tag = debris ? "Untagged" : "Hostage" };
        o.Transform.Position = new Vec3(x, DropHeight, 0f);
        o.AddComponent<Rigidbody>();
        if (debris)
        {
            o.AddComponent<BoxCollider>().Size = new Vec3(0.4f, 0.3f, 0.4f);
            o.AddComponent<Debri>();
        }
        else o.AddComponent<SphereCollider>().Radius = 0.25f;
        _falling.Add(o);
    }

    /// <summary>A link of the drill's strand touched something.</summary>
    public void Touched(SceneObject other)
    {
        // A piece can touch two links in one step; it counts once.
        if (other.GetComponent<Debri>() is not null && _falling.Remove(other))
        {
            DebrisHits++;
            Destroy(other);
        }
        else if (other.CompareTag("Hostage") && _falling.Remove(other))
        {
            Caught++;
            HostageCollectCount.Instance!.Collect();
            Destroy(other);
        }
    }
}

/// <summary>A link of the drill's strand: reports what falls onto it.</summary>
public sealed class DrillLink : Component
{
    public CatchDrill? Drill;

    protected override void OnTriggerEnter(Collider other) => Drill?.Touched(other.SceneObject);
}
