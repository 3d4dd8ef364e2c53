using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Orvane.Json;

/// <summary>
/// Member getters, setters and constructors as delegates, made once per member: compiled where the runtime can
/// generate code, plain reflection where it cannot (a program compiled fully ahead of time) or when asked.
/// </summary>
/// <remarks>
/// The library maps whatever record type a caller hands it, so the types reach these methods unannotated. A trimmed
/// program must keep its records' public members and constructors (the game's own build compiled ahead keeps the
/// assemblies that hold them whole); the suppressions below say so instead of annotating every caller.
/// </remarks>
internal static class MemberAccessors
{
    public static GetDelegate Getter(Type declaring, MemberInfo member, bool reflected = false)
    {
        // Read as a constant by the ahead-of-time compiler, which then leaves the expression trees out altogether.
        if (!RuntimeFeature.IsDynamicCodeSupported || reflected)
        {
            if (member is PropertyInfo p) return source => p.GetValue(source);
            var f = (FieldInfo)member;
            return source => f.GetValue(source);
        }
        var source = Expression.Parameter(typeof(object), "source");
        Expression instance = declaring.IsValueType ? Expression.Unbox(source, declaring) : Expression.Convert(source, declaring);
        Expression access = member is PropertyInfo property
            ? Expression.Property(instance, property)
            : Expression.Field(instance, (FieldInfo)member);
        return Expression.Lambda<GetDelegate>(Expression.Convert(access, typeof(object)), source).Compile();
    }

    public static SetDelegate Setter(Type declaring, MemberInfo member, bool reflected = false)
    {
        // A compiled setter would write to a copy of a boxed value; reflection writes the box itself. Reflection
        // stores JSON null into a member that cannot hold none as the member type's default, as the compiled one does.
        if (declaring.IsValueType || !RuntimeFeature.IsDynamicCodeSupported || reflected)
        {
            if (member is PropertyInfo p) return (source, value) => p.SetValue(source, value);
            var f = (FieldInfo)member;
            return (source, value) => f.SetValue(source, value);
        }
        var memberType = member is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)member).FieldType;
        var target = Expression.Parameter(typeof(object), "source");
        var value = Expression.Parameter(typeof(object), "value");
        var instance = Expression.Convert(target, declaring);
        Expression access = member is PropertyInfo property
            ? Expression.Property(instance, property)
            : Expression.Field(instance, (FieldInfo)member);
        // JSON null for a member that cannot hold none leaves it at its default instead of failing.
        Expression converted = memberType.IsValueType && Nullable.GetUnderlyingType(memberType) == null
            ? Expression.Condition(Expression.Equal(value, Expression.Constant(null)), Expression.Default(memberType), Expression.Convert(value, memberType))
            : Expression.Convert(value, memberType);
        return Expression.Lambda<SetDelegate>(Expression.Assign(access, converted), target, value).Compile();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = PocoJsonSerializerStrategy.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = PocoJsonSerializerStrategy.KeptWhole)]
    public static ConstructorDelegate? Constructor(Type type, bool reflected = false)
    {
        if (type.IsArray) return args => Array.CreateInstanceFromArrayType(type, args.Length > 0 ? (int)args[0]! : 0);
        if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters) return null;
        var withCapacity = typeof(System.Collections.IList).IsAssignableFrom(type) ? type.GetConstructor(new[] { typeof(int) }) : null;
        var parameterless = type.IsValueType ? null : type.GetConstructor(Type.EmptyTypes);
        if (!type.IsValueType && withCapacity == null && parameterless == null) return null;
        if (!RuntimeFeature.IsDynamicCodeSupported || reflected)
        {
            if (withCapacity != null) return args => withCapacity.Invoke(new[] { args.Length > 0 ? args[0] : 0 });
            if (parameterless != null) return _ => parameterless.Invoke(null);
            return _ => Activator.CreateInstance(type)!;
        }
        var argsParameter = Expression.Parameter(typeof(object?[]), "args");
        if (withCapacity != null)
        {
            var capacity = Expression.Condition(
                Expression.GreaterThan(Expression.ArrayLength(argsParameter), Expression.Constant(0)),
                Expression.Convert(Expression.ArrayIndex(argsParameter, Expression.Constant(0)), typeof(int)),
                Expression.Constant(0));
            return Expression.Lambda<ConstructorDelegate>(Expression.Convert(Expression.New(withCapacity, capacity), typeof(object)), argsParameter).Compile();
        }
        Expression created = parameterless != null ? Expression.New(parameterless) : Expression.New(type);
        return Expression.Lambda<ConstructorDelegate>(Expression.Convert(created, typeof(object)), argsParameter).Compile();
    }
}
