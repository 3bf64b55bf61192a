using System.Globalization;
using Platform;

/// <summary>
/// Builds a hanging rope of jointed parts on request (<see cref="spawn"/>), each joined to the part
/// below it, and on request (<see cref="reset"/>) removes every grabbable rope part of the scene.
/// </summary>
public sealed class RopeSpawn : Component
{
    public SceneObject? partPrefab;
    public SceneObject? parentObject;
    public int lenght = 1;
    public float partDistance = 0.21f;
    public bool reset;
    public bool spawn;
    public bool snapFirst;
    public bool snapLast;

    private static readonly Vec3 PartEuler = new(180f, 0f, 0f);

    protected override void Update()
    {
        if (reset)
        {
            foreach (var part in SceneObject.FindObjectsWithTag("CanBeGrabben")) Destroy(part);
            reset = false;
        }
        if (spawn)
        {
            Spawn();
            spawn = false;
        }
    }

    public void Spawn()
    {
        if (!(partDistance > 0f)) return;
        float parts = lenght / partDistance;
        if (parts < 1f) return;
        int n = (int)parts;

        var template = Need(partPrefab);
        var parent = Need(parentObject).Transform;
        Vec3 origin = Transform.Position;
        for (int k = 1; k <= n; k++)
        {
            var part = Instantiate(template, new Vec3(origin.X, origin.Y + partDistance * k, origin.Z), Quat.Identity, parent);
            part.Transform.EulerAnglesWorld = PartEuler;
            int count = parent.ChildCount;
            part.Name = count.ToString(CultureInfo.InvariantCulture);
            if (k == 1)
            {
                Destroy(part.GetComponent<Joint>());
                if (snapFirst) NeedComponent<Rigidbody>(part).Constraints = RigidbodyConstraints.FreezeAll;
            }
            else
            {
                var below = parent.Find((count - 1).ToString(CultureInfo.InvariantCulture))
                    ?? throw new InvalidOperationException($"rope parent '{parent.Name}' has no part named {count - 1}.");
                NeedComponent<Joint>(part).ConnectedBody = NeedComponent<Rigidbody>(below.SceneObject);
            }
            if (snapLast)
            {
                // The part named with the current count: on a parent that holds only this rope, the part just made.
                var last = parent.Find(count.ToString(CultureInfo.InvariantCulture));
                if (last is not null) NeedComponent<Rigidbody>(last.SceneObject).Constraints = RigidbodyConstraints.FreezeAll;
            }
        }
    }
}
