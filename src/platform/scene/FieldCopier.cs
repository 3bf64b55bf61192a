using System.Linq.Expressions;
using System.Reflection;

namespace Platform;

/// <summary>
/// Copies a component type's level members from one component to another, compiled once per type:
/// plain values are assigned as they are (no boxing), everything else goes through
/// <see cref="ObjectCloner.CopyValue"/> (references remapped, collections and data classes copied).
/// </summary>
internal static class FieldCopier
{
    private static readonly MethodInfo CopyValueMethod =
        typeof(ObjectCloner).GetMethod(nameof(ObjectCloner.CopyValue), BindingFlags.Static | BindingFlags.NonPublic)!;

    public static Action<Component, Component, CloneMap> Build(Type type, IReadOnlyList<LevelMember> members)
    {
        var from = Expression.Parameter(typeof(Component), "from");
        var to = Expression.Parameter(typeof(Component), "to");
        var map = Expression.Parameter(typeof(CloneMap), "map");
        var typedFrom = Expression.Variable(type, "source");
        var typedTo = Expression.Variable(type, "copy");
        var body = new List<Expression>
        {
            Expression.Assign(typedFrom, Expression.Convert(from, type)),
            Expression.Assign(typedTo, Expression.Convert(to, type)),
        };
        foreach (var m in members)
        {
            Expression read = Access(typedFrom, m.Member);
            Expression value = IsPlain(m.Type)
                ? read
                : Expression.Convert(Expression.Call(CopyValueMethod, Expression.Convert(read, typeof(object)), map, Expression.Constant(0)), m.Type);
            body.Add(Expression.Assign(Access(typedTo, m.Member), value));
        }
        var block = Expression.Block(new[] { typedFrom, typedTo }, body);
        return Expression.Lambda<Action<Component, Component, CloneMap>>(block, from, to, map).Compile();
    }

    // What the copy carries over unchanged: values, and strings (never remapped or copied).
    private static bool IsPlain(Type t) => t.IsValueType || t == typeof(string);

    private static Expression Access(Expression target, MemberInfo member) => member switch
    {
        FieldInfo f => Expression.Field(target, f),
        PropertyInfo p => Expression.Property(target, p),
        _ => throw new ArgumentException($"{member.Name} is neither a field nor a property.", nameof(member)),
    };
}
