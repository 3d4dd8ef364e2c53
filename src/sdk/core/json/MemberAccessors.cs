using System.Linq.Expressions;
using System.Reflection;

namespace Orvane.Json;

/// <summary>Compiles member getters, setters and constructors into delegates once per member.</summary>
internal static class MemberAccessors
{
    public static GetDelegate Getter(Type declaring, MemberInfo member)
    {
        var source = Expression.Parameter(typeof(object), "source");
        Expression instance = declaring.IsValueType ? Expression.Unbox(source, declaring) : Expression.Convert(source, declaring);
        Expression access = member is PropertyInfo property
            ? Expression.Property(instance, property)
            : Expression.Field(instance, (FieldInfo)member);
        return Expression.Lambda<GetDelegate>(Expression.Convert(access, typeof(object)), source).Compile();
    }

    public static SetDelegate Setter(Type declaring, MemberInfo member)
    {
        if (declaring.IsValueType)
        {
            // A compiled setter would write to a copy of the boxed value; reflection writes the box itself.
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

    public static ConstructorDelegate? Constructor(Type type)
    {
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            return args => Array.CreateInstance(element, args.Length > 0 ? (int)args[0]! : 0);
        }
        if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters) return null;
        var args = Expression.Parameter(typeof(object?[]), "args");
        if (typeof(System.Collections.IList).IsAssignableFrom(type))
        {
            var withCapacity = type.GetConstructor(new[] { typeof(int) });
            if (withCapacity != null)
            {
                var capacity = Expression.Condition(
                    Expression.GreaterThan(Expression.ArrayLength(args), Expression.Constant(0)),
                    Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(0)), typeof(int)),
                    Expression.Constant(0));
                return Expression.Lambda<ConstructorDelegate>(Expression.Convert(Expression.New(withCapacity, capacity), typeof(object)), args).Compile();
            }
        }
        if (type.IsValueType)
            return Expression.Lambda<ConstructorDelegate>(Expression.Convert(Expression.New(type), typeof(object)), args).Compile();
        var parameterless = type.GetConstructor(Type.EmptyTypes);
        if (parameterless == null) return null;
        return Expression.Lambda<ConstructorDelegate>(Expression.Convert(Expression.New(parameterless), typeof(object)), args).Compile();
    }
}
