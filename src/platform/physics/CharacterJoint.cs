/*
 * Ties two bodies at a point with one library constraint, which the base class's Rebuild and
 * Release make and drop through Build and Remove.
 */
using Jitter2.Dynamics.Constraints;
using JWorld = Jitter2.World;

namespace Platform;

/// <summary>A ball-and-socket joint: the two bodies share the anchor point and turn freely about it.</summary>
public sealed class CharacterJoint : Joint
{
    private BallSocket? _socket;

    private protected override void Build(JWorld world, Rigidbody own, Rigidbody other, Vec3 worldAnchor, Vec3 worldConnectedAnchor)
    {
        var socket = world.CreateConstraint<BallSocket>(own.Body!, other.Body!);
        socket.Initialize(PhysicsMath.J(worldAnchor));
        // Initialize sets both anchors to one world point; a differing connected anchor then
        // replaces the second.
        if (worldConnectedAnchor != worldAnchor) socket.Anchor2 = PhysicsMath.J(worldConnectedAnchor);
        _socket = socket;
    }

    internal override void PreStep(float dt) => _socket?.ResetWarmStart();

    private protected override void Remove(JWorld world)
    {
        // A constraint no longer valid is just forgotten.
        if (_socket is { IsValid: true }) world.Remove(_socket);
        _socket = null;
    }
}
