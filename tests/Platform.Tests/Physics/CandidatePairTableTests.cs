/*
 * Follows the size of the broad phase's pair table through a crowded level: it starts at
 * CandidatePairTable.StartSlots, grows under load and is back at the start size once the next
 * scene is loaded.
 */
namespace Platform.Tests.Physics;

public sealed class CandidatePairTableTests
{
    /// <summary>The small table is reached by name in the physics library: an upgrade that moves it shows here.</summary>
    [Fact]
    public void AWorldStartsWithTheSmallTable_TheLibraryGrowsItForACrowd_AndTheNextLevelStartsSmall()
    {
        var engine = PhysicsFixture.NewEngine();
        var tree = engine.GetSystem<PhysicsWorld>().Jitter.DynamicTree;
        Assert.Equal(CandidatePairTable.StartSlots, tree.HashSetInfo.TotalSize);
        var logs = new List<TriggerLog>();
        for (int i = 0; i < 50; i++) logs.Add(PhysicsFixture.Box("volume" + i, Vec3.Zero, new Vec3(2, 2, 2), trigger: true).AddComponent<TriggerLog>());
        // The balls sit between x = 0 and 0.49, inside all 50 volumes, which makes 50 * 50 = 2500
        // overlapping pairs. Each volume must log 50 entries, so no pair may get lost while the
        // table grows.
        for (int i = 0; i < 50; i++) PhysicsFixture.Body(PhysicsFixture.Ball("ball" + i, new Vec3(0.01f * i, 0, 0)), kinematic: true);
        engine.StepFrames(3);
        Assert.True(tree.HashSetInfo.TotalSize > CandidatePairTable.StartSlots);
        Assert.All(logs, l => Assert.Equal(50, l.Entries.Count));
        engine.Scenes.LoadEmpty("next");
        engine.StepFrames(1);
        Assert.Equal(CandidatePairTable.StartSlots, tree.HashSetInfo.TotalSize);
    }
}
