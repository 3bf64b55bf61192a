using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;

namespace Platform;

/// <summary>
/// The library numbers every shape as it is made and puts the lower number first in a pair, so which
/// shape of a pair is "A" (and the order of their contacts) follows the order shapes were made in. A
/// shape made ahead, before it joins the world, takes a fresh number when it joins: it then orders as a
/// shape made at that moment would, and play does not depend on when it was made.
/// </summary>
internal static class ShapeNumbers
{
    /// <summary>Gives a shape that is in no world yet the next number.</summary>
    public static void Renew(Shape shape) => NumberOf(shape) = World.RequestId();

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = nameof(Shape.ShapeId))]
    private static extern ref ulong NumberOf(Shape shape);
}
