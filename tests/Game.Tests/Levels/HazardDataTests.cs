/*
 * Checks the falling hazards as the shipped level files set them up, where a missing component
 * would leave a piece that falls without effect. DroppedHazards gathers the templates from the
 * debris spawners and the window drop points of the loaded scene, and the theory tests them in
 * scene after scene. The last test plays one debris strike in the first level from spawn to
 * vanished dust. A scene must be loaded before DroppedHazards is called, since it searches
 * whatever is live.
 */
using Game.Tests.Hostages;
using Platform;

namespace Game.Tests.Levels;

/// <summary>The hazards the game's own scenes drop, as their level files build them.</summary>
public class HazardDataTests
{
    /// <summary>Every piece a scene can drop as a hazard: who drops it, its template, the component that makes it act.</summary>
    private static List<(string Dropper, SceneObject? Template, Type Acts)> DroppedHazards()
    {
        var found = new List<(string, SceneObject?, Type)>();
        foreach (var spawner in SceneObject.FindObjectsOfType<DebrisSpawner>(true))
            found.Add(($"debris spawner '{spawner.Name}'", spawner.Get<SceneObject?>("_ball"), typeof(Debri)));
        // Passing true takes in inactive objects too, so a drop point that is switched off at the
        // start is still checked.
        foreach (var drop in SceneObject.FindObjectsOfType<HostageSpawn>(true))
        {
            // A drop point without a parent gives an empty name before the slash instead of
            // failing.
            var where = $"drop point '{drop.Transform.Parent?.Name}/{drop.Name}'";
            // Hostage and fire drop points fall through unlisted, as they release no hazard.
            switch (drop.Get<HostageSpawn.DropType>("_dropType"))
            {
                case HostageSpawn.DropType.Debris: found.Add((where, drop.Get<SceneObject?>("_debris"), typeof(Debri))); break;
                case HostageSpawn.DropType.Venom: found.Add((where, drop.Get<SceneObject?>("_venom"), typeof(MovingEnemy))); break;
            }
        }
        return found;
    }

    [Theory]
    [MemberData(nameof(LevelSceneTests.Scenes), MemberType = typeof(LevelSceneTests))]
    public void Every_hazard_a_scene_drops_carries_the_component_that_makes_it_act_and_a_trigger_volume(string scene)
    {
        LevelFiles.Load(scene).StepFrames(1);
        foreach (var (dropper, template, acts) in DroppedHazards())
        {
            Assert.True(template != null, $"{scene}: {dropper} drops no template");
            Assert.True(template!.GetComponent(acts) != null, $"{scene}: {dropper} drops '{template.Name}', which has no {acts.Name}");
            // The pattern fails both for a missing collider and for one that is not a trigger.
            Assert.True(template.GetComponent<Collider>() is { IsTrigger: true }, $"{scene}: '{template.Name}' has no trigger volume");
            Assert.True(template.GetComponent<Rigidbody>() != null, $"{scene}: '{template.Name}' has no body to fall with");
        }
    }

    [Fact]
    public void Level_ones_falling_debris_costs_a_carried_hostage_hurts_shakes_and_leaves_its_dust_where_it_struck()
    {
        var engine = LevelFiles.Load("level 1");
        engine.StepFrames(2);
        var carrier = HostageCollector.Instance!;
        var slot = SceneObject.FindObjectsOfType<Spawn>()[0];
        // The carrier needs a hostage to lose, so one is hung first and confirmed before the
        // debris falls.
        slot.SpawnNow = true;
        engine.StepFrames(1);
        Assert.Single(carrier.Carried);

        var spawner = Assert.Single(SceneObject.FindObjectsOfType<DebrisSpawner>());
        spawner.SpawnBall();
        var piece = Assert.Single(SceneObject.FindObjectsOfType<Debri>());
        var hurt = SceneObject.FindFirstObjectOfType<HurtScreen>(true)!.Get<Animator>("_anim");
        var cam = Camera.Main!.Transform;
        // The camera and the piece are read before the strike: the shake is proved by a changed
        // camera position, and the piece is gone when the dust is compared with it.
        var camAt = cam.LocalPosition;
        var struckAt = piece.Transform.Position;

        HostageWorld.Touch(piece.SceneObject, SceneObject.FindWithTag("Player")!);
        // The trigger is read before another frame runs, while it is still set.
        Assert.True(hurt.IsTriggerSet("Hurt"), "the hurt overlay plays");
        engine.StepFrames(2);
        // The variable still holds its reference; the comparison is true because a destroyed
        // object counts as equal to null. The same holds for the dust below.
        Assert.True(piece == null, "the piece is removed");
        Assert.Empty(carrier.Carried);
        Assert.NotEqual(camAt, cam.LocalPosition);
        // The dust is found after its piece was removed, so it must not go down with it.
        var dust = SceneObject.FindObjectsOfType<ParticleEffect>().Single(e => e.IsPlaying && e.Name == "HitFx");
        Assert.True(Vector3.Distance(struckAt, dust.Transform.Position) < 0.01f, "the dust bursts where the piece struck");

        engine.Advance(2.0);
        Assert.True(dust == null, "the dust ends itself");
        Assert.Empty(engine.Console.Errors);
    }
}
