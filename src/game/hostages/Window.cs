using Platform;

/// <summary>
/// A building window in one of four authored states. Broken windows and windows about to break are
/// jump marks for the hero; a breaking window shatters when its drop point fires, throwing its two
/// panes off as a few loose shards.
/// </summary>
public sealed class Window : Component
{
    public enum WindowState { Default = 0, Broken = 1, Closed = 2, Break = 3 }

    /// <summary>Raised when the window shatters.</summary>
    public readonly GameEvent GlassBreak = new();
    public WindowState windowStates;

    private static readonly Vec3 JumpBoxCenter = new(0f, -0.5f, 0f);
    private static readonly Vec3 ShatterPoint = new(0f, 0f, 500f);

    private bool _shattered;
    /// <summary>The three shards each pane throws besides itself, copied from the pane while the level starts.</summary>
    private SceneObject[]? _shardsAhead;
    /// <summary>The collider and body each of the two panes flies with, added switched off with the shards.</summary>
    private (MeshCollider Shape, Rigidbody Body)[] _paneBodies = [];

    /// <summary>Broken windows and windows about to break open for the hero and their drop points; the others never do.</summary>
    public bool Opens => windowStates is WindowState.Broken or WindowState.Break;

    protected override void Start()
    {
        if (!Opens) return;

        // The trigger box the hero touches to jump through the opening.
        SceneObject.AddComponent<BoxCollider>().IsTrigger = true;
        NeedComponent<BoxCollider>().Center = JumpBoxCenter;
        SceneObject.Tag = "Jump";

        if (windowStates == WindowState.Broken) HideBrokenGlass();
        else _shardsAhead = MakeShardsAhead();
    }

    // Window models differ in how many glass pieces they hold.
    private void HideBrokenGlass()
    {
        int count = Transform.ChildCount;
        int[] hidden = count switch
        {
            7 => [0, 1, 2, 3],
            6 => [0, 1, 2],
            _ => [0, 2],
        };
        foreach (int i in hidden) Transform.GetChild(i).SceneObject.SetActive(false);
    }

    /// <summary>
    /// Raises <see cref="GlassBreak"/> and breaks panes 0 and 1 into four shards each, thrown off as loose
    /// bodies, once: a window entered again has no glass left to break (its drop point still drops).
    /// </summary>
    public void WindowShatter()
    {
        if (_shattered) return;
        _shattered = true;
        GlassBreak.Raise();
        Vec3 push = -Transform.Position;
        for (int i = 0; i < 2; i++) BreakPane(Transform.GetChild(i).SceneObject, i, push);
    }

    // Where a pane's quarters sit, as fractions of its size: a whole pane flying off reads as one big sheet.
    private static readonly (float X, float Y)[] ShardPlaces = [(-0.25f, 0.25f), (0.25f, 0.25f), (-0.25f, -0.25f), (0.25f, -0.25f)];

    // The pane itself becomes the first quarter, copies of it the other three. The copies are taken
    // before the pane gets its collider and body, so each shard has one body of its own (a copy of a
    // pane that had one would carry two, fighting over the shard's pose every step). A window that is to
    // break makes them while the level starts, with their collider and body, and only places them when
    // the pane breaks: a break in play builds nothing.
    private SceneObject[] MakeShardsAhead()
    {
        int perPane = ShardPlaces.Length - 1;
        var shards = new SceneObject[2 * perPane];
        Transform.EnsureChildCapacity(Transform.ChildCount + shards.Length); // they join the window at the break
        _paneBodies = new (MeshCollider, Rigidbody)[2];
        for (int i = 0; i < 2; i++)
        {
            var pane = Transform.GetChild(i).SceneObject;
            // Each shard's hull is made now for the scale it flies at, under this window, so the break makes none.
            Vec3 shardScale = Transform.LossyScale * ShardScale(pane.Transform.LocalScale);
            for (int k = 0; k < perPane; k++)
            {
                var shard = SceneObject.CopyAhead(pane);
                AddShardBody(shard, switchedOn: true).Shape.MakeShapeAhead(shardScale);
                shards[i * perPane + k] = shard;
            }
            // The pane itself gets its collider and body now, after its copies were taken, switched off
            // until the break: the break switches them on and adds none.
            _paneBodies[i] = AddShardBody(pane, switchedOn: false);
            _paneBodies[i].Shape.MakeShapeAhead(shardScale);
        }
        return shards;
    }

    private void BreakPane(SceneObject pane, int paneIndex, Vec3 push)
    {
        var ahead = _shardsAhead ??= MakeShardsAhead();
        Vec3 size = pane.Transform.LocalScale;
        Vec3 centre = pane.Transform.LocalPosition;
        var half = ShardScale(size);
        pane.Transform.LocalScale = half;
        for (int k = 0; k < ShardPlaces.Length; k++)
        {
            var place = centre + new Vec3(ShardPlaces[k].X * size.X, ShardPlaces[k].Y * size.Y, 0f);
            SceneObject shard;
            if (k == 0)
            {
                shard = pane;
                shard.Transform.LocalPosition = place;
                // Switched on in the order a collider and body added here would join the world.
                _paneBodies[paneIndex].Shape.Enabled = true;
                _paneBodies[paneIndex].Body.Enabled = true;
            }
            else
            {
                // Posed before it joins the scene, so its body starts where it flies from.
                shard = ahead[paneIndex * (ShardPlaces.Length - 1) + k - 1];
                shard.Transform.LocalPosition = place;
                shard.Transform.LocalScale = half;
                SceneObject.PlaceCopy(shard, Transform);
            }
            shard.GetComponent<Rigidbody>()!.AddForceAtPosition(push, ShatterPoint, ForceMode.Acceleration);
        }
    }

    // A quarter of the pane: half its width and height, its full depth.
    private static Vec3 ShardScale(Vec3 paneScale) => new(paneScale.X * 0.5f, paneScale.Y * 0.5f, paneScale.Z);

    private static (MeshCollider Shape, Rigidbody Body) AddShardBody(SceneObject shard, bool switchedOn)
    {
        var shape = shard.AddComponent<MeshCollider>(switchedOn);
        shape.SharedMesh ??= shard.GetComponent<MeshFilter>()?.SharedMesh;
        shape.Convex = true;
        return (shape, shard.AddComponent<Rigidbody>(switchedOn));
    }
}
