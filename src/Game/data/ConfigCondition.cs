/*
 * Walks a lambda's expression tree and writes SQL text into a StringBuilder while adding values to
 * the caller's SqliteCommand. ToSql starts Write, which recurses through && and hands each
 * comparison to WriteComparison. There ColumnOf finds the side that is a column, Evaluate computes
 * the other side in memory, and ToDbValue puts the result into its bound form. Text and parameters
 * come from one pass, so the returned clause fits only the command that was passed in.
 */
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Text;
using Game.DataBase;
using Microsoft.Data.Sqlite;

namespace Mirvel;

/// <summary>
/// Turns a typed test on the columns of a row class (comparisons of one column with a value, joined by
/// &amp;&amp;) into a WHERE clause. Values always travel as bound parameters; column names must be columns
/// of the row class.
/// </summary>
internal static class ConfigCondition
{
    /// <summary>
    /// Returns the bare condition without the WHERE keyword. When a later term is refused, the
    /// command may already hold the parameters of earlier terms.
    /// </summary>
    public static string ToSql<T>(Expression<Func<T, bool>> condition, SqliteCommand command) where T : IDBase, new()
    {
        var sb = new StringBuilder();
        Write<T>(condition.Body, condition.Parameters[0], sb, command);
        return sb.ToString();
    }

    static void Write<T>(Expression e, ParameterExpression p, StringBuilder sb, SqliteCommand cmd) where T : IDBase, new()
    {
        switch (e.NodeType)
        {
            // Each side gets its own parentheses, so nesting survives in the text: x.bid == 3 &&
            // x.level == 2 becomes (bid = $p0) AND (level = $p1), with the names quoted. Left is
            // written first, which also fixes the parameter numbering.
            case ExpressionType.AndAlso:
            {
                var b = (BinaryExpression)e;
                sb.Append('(');
                Write<T>(b.Left, p, sb, cmd);
                sb.Append(") AND (");
                Write<T>(b.Right, p, sb, cmd);
                sb.Append(')');
                return;
            }
            case ExpressionType.Equal:
            case ExpressionType.NotEqual:
            case ExpressionType.LessThan:
            case ExpressionType.LessThanOrEqual:
            case ExpressionType.GreaterThan:
            case ExpressionType.GreaterThanOrEqual:
                WriteComparison<T>((BinaryExpression)e, p, sb, cmd);
                return;
            case ExpressionType.MemberAccess when ColumnOf<T>(e, p) is { } flag && ((MemberExpression)StripConvert(e)).Type == typeof(bool):
                sb.Append(RowMap<T>.Quote(flag)).Append(" = 1");
                return;
            // IS NOT is used because NULL <> 1 yields NULL in SQL and would drop rows whose flag
            // is NULL; IS NOT 1 keeps them.
            case ExpressionType.Not when ColumnOf<T>(((UnaryExpression)e).Operand, p) is { } flag:
                sb.Append(RowMap<T>.Quote(flag)).Append(" IS NOT 1");
                return;
            case ExpressionType.Constant when e.Type == typeof(bool):
                sb.Append((bool)((ConstantExpression)e).Value! ? "1" : "0");
                return;
        }
        throw new NotSupportedException("unsupported condition on " + typeof(T).Name + ": " + e);
    }

    static void WriteComparison<T>(BinaryExpression b, ParameterExpression p, StringBuilder sb, SqliteCommand cmd) where T : IDBase, new()
    {
        var type = b.NodeType;
        string? column = ColumnOf<T>(b.Left, p);
        Expression valueSide = b.Right;
        // The column may stand on the right. Swapping the sides means mirroring the operator: 5 <
        // x.level is written as level > 5.
        if (column == null)
        {
            column = ColumnOf<T>(b.Right, p);
            valueSide = b.Left;
            type = Flip(type);
        }
        // Refuses a comparison without a column (two plain values) and one whose value side still
        // needs the row, such as x.a == x.b or x.a == x.b + 1, since that side must be computed
        // before the query runs.
        if (column == null || References(valueSide, p))
            throw new NotSupportedException("a condition compares one column of " + typeof(T).Name + " with a value: " + b);

        object? raw = Evaluate(valueSide);
        sb.Append(RowMap<T>.Quote(column));
        // Bools end here without a parameter. With x.flag == false, flag is false and the operator
        // is Equal, so the two disagree and IS NOT 1 is written; x.flag != false makes them agree
        // and gives = 1.
        if (raw is bool flag && type is ExpressionType.Equal or ExpressionType.NotEqual)
        {
            // A flag is true only when it holds 1; anything else (NULL included) reads as false.
            sb.Append(flag == (type == ExpressionType.Equal) ? " = 1" : " IS NOT 1");
            return;
        }
        object? value = ToDbValue(raw);
        // In SQL, = NULL and <> NULL match no row, so null needs the IS forms. An ordering against
        // null has no such form and is refused.
        if (value == null)
        {
            if (type == ExpressionType.Equal) { sb.Append(" IS NULL"); return; }
            if (type == ExpressionType.NotEqual) { sb.Append(" IS NOT NULL"); return; }
            throw new NotSupportedException("ordering comparison with null: " + b);
        }
        // The number is the count of parameters already on the command, so names stay distinct
        // only if the parameter is added after its name is built, once per name.
        string name = "$p" + cmd.Parameters.Count.ToString(CultureInfo.InvariantCulture);
        sb.Append(type switch
        {
            ExpressionType.Equal => " = ",
            ExpressionType.NotEqual => " <> ",
            ExpressionType.LessThan => " < ",
            ExpressionType.LessThanOrEqual => " <= ",
            ExpressionType.GreaterThan => " > ",
            _ => " >= ",
        }).Append(name);
        cmd.Parameters.AddWithValue(name, value);
    }

    static ExpressionType Flip(ExpressionType t) => t switch
    {
        ExpressionType.LessThan => ExpressionType.GreaterThan,
        ExpressionType.LessThanOrEqual => ExpressionType.GreaterThanOrEqual,
        ExpressionType.GreaterThan => ExpressionType.LessThan,
        ExpressionType.GreaterThanOrEqual => ExpressionType.LessThanOrEqual,
        _ => t,
    };

    /// <summary>
    /// The compiler wraps operands in conversions, for example an enum or short column widened to
    /// int, or a column lifted to a nullable type. They are peeled off to reach the property
    /// underneath.
    /// </summary>
    static Expression StripConvert(Expression e)
    {
        while (e.NodeType is ExpressionType.Convert or ExpressionType.ConvertChecked)
            e = ((UnaryExpression)e).Operand;
        return e;
    }

    /// <summary>The column named by <paramref name="e"/> when it is a property of the row parameter.</summary>
    static string? ColumnOf<T>(Expression e, ParameterExpression p) where T : IDBase, new()
    {
        e = StripConvert(e);
        // The property must be read directly from the row parameter. For x.name.Length the inner
        // expression is x.name, not the parameter, so the result is null and the caller decides
        // what to do.
        if (e is MemberExpression m && m.Expression == p && m.Member is PropertyInfo)
        {
            if (!RowMap<T>.Instance.HasColumn(m.Member.Name))
                throw new NotSupportedException(m.Member.Name + " is not a column of " + typeof(T).Name);
            return m.Member.Name;
        }
        return null;
    }

    static bool References(Expression e, ParameterExpression p)
    {
        var finder = new ParameterFinder(p);
        finder.Visit(e);
        return finder.Found;
    }

    sealed class ParameterFinder(ParameterExpression p) : ExpressionVisitor
    {
        public bool Found;
        protected override Expression VisitParameter(ParameterExpression node)
        {
            if (node == p) Found = true;
            return node;
        }
    }

    /// <summary>
    /// Computes the value side now, so a captured variable counts with its value at the time of the
    /// call. The cases shown cover common shapes by reflection; the rest is compiled.
    /// </summary>
    static object? Evaluate(Expression e)
    {
        switch (e)
        {
            case ConstantExpression c:
                return c.Value;
            // A captured local is a field of a closure object held in a ConstantExpression, so the
            // recursion ends there. A static member has no inner expression and is read with a
            // null target.
            case MemberExpression m when m.Expression == null || m.Expression is ConstantExpression || m.Expression is MemberExpression:
            {
                object? target = m.Expression == null ? null : Evaluate(m.Expression);
                if (m.Member is FieldInfo f) return f.GetValue(target);
                if (m.Member is PropertyInfo pi) return pi.GetValue(target);
                break;
            }
            case UnaryExpression u when u.NodeType is ExpressionType.Convert or ExpressionType.ConvertChecked:
            {
                var inner = Evaluate(u.Operand);
                if (inner == null) return null;
                // Convert.ChangeType cannot produce a Nullable type, so the underlying type is the
                // target; a null operand has already returned.
                var target = Nullable.GetUnderlyingType(u.Type) ?? u.Type;
                if (target.IsEnum) return Enum.ToObject(target, inner);
                if (inner.GetType().IsEnum) inner = Convert.ChangeType(inner, Enum.GetUnderlyingType(inner.GetType()), CultureInfo.InvariantCulture);
                return target == typeof(object) ? inner : Convert.ChangeType(inner, target, CultureInfo.InvariantCulture);
            }
        }
        // Arithmetic, method calls and similar shapes are compiled and run, which costs far more
        // than the cases above. This works only because the caller has checked that the row
        // parameter does not occur in e.
        return Expression.Lambda(e).Compile().DynamicInvoke();
    }

    static object? ToDbValue(object? v) => v switch
    {
        null => null,
        bool b => b ? 1L : 0L,
        Enum en => Convert.ToInt64(en, CultureInfo.InvariantCulture),
        float f => (double)f,
        _ => v,
    };
}
