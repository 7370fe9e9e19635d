using System.Linq.Expressions;
using System.Reflection;

namespace Game.DataBase;

/// <summary>
/// A row condition: equality tests of columns with values, joined by "and". Column names are checked
/// against the row class when the condition is used; values are bound as parameters.
/// </summary>
public readonly struct RowFilter
{
    internal readonly (string Column, object? Value)[] Terms;

    RowFilter((string, object?)[] terms) { Terms = terms; }

    public static RowFilter All => new(Array.Empty<(string, object?)>());

    public static RowFilter Eq(string column, object? value) => new(new[] { (column, value) });

    public static RowFilter Eq(string c1, object? v1, string c2, object? v2) => new(new[] { (c1, v1), (c2, v2) });

    public RowFilter And(string column, object? value)
    {
        var t = new (string, object?)[(Terms?.Length ?? 0) + 1];
        Terms?.CopyTo(t, 0);
        t[^1] = (column, value);
        return new RowFilter(t);
    }

    /// <summary>Tests a row in memory the way the database would.</summary>
    internal bool Matches(RowSchema schema, object row)
    {
        foreach (var (column, value) in Terms ?? Array.Empty<(string, object?)>())
        {
            var v = schema.Column(column).Get(row);
            if (!Equals(Normalise(v), Normalise(value))) return false;
        }
        return true;
    }

    internal static object? Normalise(object? v) => v switch
    {
        null => null,
        Enum e => Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture),
        int i => (long)i,
        short s => (long)s,
        byte b => (long)b,
        _ => v,
    };

    /// <summary>
    /// Translates `row => row.a == x &amp;&amp; row.b == y`: each test compares one property of the row with a
    /// value that does not depend on the row. Anything else is refused.
    /// </summary>
    public static RowFilter From<T>(Expression<Func<T, bool>> condition)
    {
        var terms = new List<(string, object?)>();
        Collect(condition.Body, condition.Parameters[0], terms);
        return new RowFilter(terms.ToArray());
    }

    static void Collect(Expression e, ParameterExpression p, List<(string, object?)> terms)
    {
        switch (e.NodeType)
        {
            case ExpressionType.AndAlso:
                var and = (BinaryExpression)e;
                Collect(and.Left, p, terms);
                Collect(and.Right, p, terms);
                return;
            case ExpressionType.Equal:
                var eq = (BinaryExpression)e;
                if (ColumnOf(eq.Left, p) is { } left && !Uses(eq.Right, p)) { terms.Add((left, Evaluate(eq.Right))); return; }
                if (ColumnOf(eq.Right, p) is { } right && !Uses(eq.Left, p)) { terms.Add((right, Evaluate(eq.Left))); return; }
                break;
        }
        throw new NotSupportedException("a row condition is made of column == value tests joined by &&: " + e);
    }

    static Expression Strip(Expression e)
    {
        while (e.NodeType is ExpressionType.Convert or ExpressionType.ConvertChecked) e = ((UnaryExpression)e).Operand;
        return e;
    }

    static string? ColumnOf(Expression e, ParameterExpression p) =>
        Strip(e) is MemberExpression { Member: PropertyInfo pi } m && m.Expression == p ? pi.Name : null;

    static bool Uses(Expression e, ParameterExpression p)
    {
        var f = new Finder(p);
        f.Visit(e);
        return f.Found;
    }

    sealed class Finder(ParameterExpression p) : ExpressionVisitor
    {
        public bool Found;
        protected override Expression VisitParameter(ParameterExpression node)
        {
            if (node == p) Found = true;
            return node;
        }
    }

    static object? Evaluate(Expression e)
    {
        switch (e)
        {
            case ConstantExpression c:
                return c.Value;
            case MemberExpression m when m.Expression == null || m.Expression is ConstantExpression || m.Expression is MemberExpression:
                var target = m.Expression == null ? null : Evaluate(m.Expression);
                if (m.Member is FieldInfo f) return f.GetValue(target);
                if (m.Member is PropertyInfo pi) return pi.GetValue(target);
                break;
            case UnaryExpression { NodeType: ExpressionType.Convert } u:
                var inner = Evaluate(u.Operand);
                if (inner == null) return null;
                var to = Nullable.GetUnderlyingType(u.Type) ?? u.Type;
                if (to.IsEnum) return Enum.ToObject(to, inner);
                if (inner is Enum en) return Convert.ToInt64(en, System.Globalization.CultureInfo.InvariantCulture);
                return to == typeof(object) ? inner : Convert.ChangeType(inner, to, System.Globalization.CultureInfo.InvariantCulture);
        }
        return Expression.Lambda(e).Compile().DynamicInvoke();
    }
}
