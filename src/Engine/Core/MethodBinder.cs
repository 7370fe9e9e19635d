using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>
/// Turns a method found by name into a typed delegate, built once per method: calling it afterwards costs no
/// reflection and allocates nothing (no argument array, no boxing of the argument).
/// </summary>
internal static class MethodBinder
{
    /// <summary>
    /// Builds <c>(target, input) =&gt; ((T)target).Method(argument(input))</c>; <paramref name="argument"/> is null for a
    /// method without parameters. A returned value is dropped.
    /// </summary>
    public static Action<Behaviour, TIn> Bind<TIn>(MethodInfo method, Func<Expression, Expression>? argument)
    {
        var target = Expression.Parameter(typeof(Behaviour), "target");
        var input = Expression.Parameter(typeof(TIn), "input");
        var self = Expression.Convert(target, method.DeclaringType!);
        Expression call = argument == null
            ? Expression.Call(self, method)
            : Expression.Call(self, method, argument(input));
        return Expression.Lambda<Action<Behaviour, TIn>>(call, target, input).Compile();
    }
}
