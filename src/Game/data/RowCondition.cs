/*
 * Splits the work into two steps: Compile turns a lambda into a flat list of RowTerm, and
 * AppendWhere and Bind turn that list into SQL text and parameters. ManagerConfig.Query runs them
 * in that order on one command. Text and values are tied together only by a term's position in the
 * list, so both steps need the same list in the same order. Values are computed during Compile, so
 * the terms no longer depend on the expression tree.
 */
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Game.DataBase;

/// <summary>
/// The first six compare a column with a value. IsTrue and IsNotTrue use the column alone, and
/// Always and Never have neither column nor value.
/// </summary>
internal enum RowOp { Equal, NotEqual, Less, LessOrEqual, Greater, GreaterOrEqual, IsTrue, IsNotTrue, Always, Never }

/// <summary>One test of a condition: a column against a value (already in the form it is bound in), or a constant.</summary>
internal readonly record struct RowTerm(RowColumn? Column, RowOp Op, object? Value);

/// <summary>
/// Turns a typed test on the columns of a row class (comparisons of one column with a value that does not depend
/// on the row, flags, joined by &amp;&amp;) into terms, and terms into a WHERE clause. Column names come from the
/// row class's mapping only; values always travel as bound parameters.
/// </summary>
internal static class RowCondition
{
    /// <summary>
    /// Ready-made names for the first 64 positions, so that usual conditions build no name strings;
    /// ParameterName formats higher positions the same way.
    /// </summary>
    static readonly string[] s_Names = Enumerable.Range(0, 64).Select(i => "$w" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The parameter name of term <paramref name="i"/>.</summary>
    public static string ParameterName(int i) => i < s_Names.Length ? s_Names[i] : "$w" + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The list holds at least one term, because Collect either adds one for each leaf of the
    /// condition or throws. A caller can therefore write WHERE before it without checking.
    /// </summary>
    public static List<RowTerm> Compile<T>(Expression<Func<T, bool>> condition)
    {
        var terms = new List<RowTerm>();
        Collect(RowMap.Of<T>(), condition.Body, condition.Parameters[0], terms);
        return terms;
    }

    /// <summary>Writes the terms joined by AND; term i binds parameter <see cref="ParameterName"/>(i).</summary>
    public static void AppendWhere(StringBuilder sb, IReadOnlyList<RowTerm> terms)
    {
        // No parentheses are needed, since AND is the only operator that joins terms. Positions
        // without a parameter leave gaps: x.flag && x.bid == 7 gives flag = 1 AND bid = $w1, with
        // no $w0.
        for (int i = 0; i < terms.Count; i++)
        {
            if (i > 0) sb.Append(" AND ");
            AppendTerm(sb, terms[i], i);
        }
    }

    public static void AppendTerm(StringBuilder sb, in RowTerm term, int i)
    {
        // Constants are handled first because their Column is null and the next step dereferences
        // it.
        switch (term.Op)
        {
            case RowOp.Always: sb.Append('1'); return;
            case RowOp.Never: sb.Append('0'); return;
        }
        sb.Append(term.Column!.Quoted);
        switch (term.Op)
        {
            // A flag is true only when it holds 1; anything else (NULL included) reads as false.
            case RowOp.IsTrue: sb.Append(" = 1"); return;
            // IS NOT also accepts NULL, whereas <> 1 would leave such rows out.
            case RowOp.IsNotTrue: sb.Append(" IS NOT 1"); return;
        }
        // Only Equal and NotEqual arrive here with a null value from Compile, as Comparison
        // refuses an ordering against null; that is why two outcomes are enough.
        if (term.Value == null)
        {
            sb.Append(term.Op == RowOp.Equal ? " IS NULL" : " IS NOT NULL");
            return;
        }
        sb.Append(term.Op switch
        {
            RowOp.Equal => " = ",
            RowOp.NotEqual => " <> ",
            RowOp.Less => " < ",
            RowOp.LessOrEqual => " <= ",
            RowOp.Greater => " > ",
            _ => " >= ",
        }).Append(ParameterName(i));
    }

    /// <summary>Binds the value of every term that has a parameter.</summary>
    public static void Bind(SqliteCommand cmd, IReadOnlyList<RowTerm> terms)
    {
        for (int i = 0; i < terms.Count; i++)
            if (HasParameter(terms[i])) RowMap.Bind(cmd, ParameterName(i), terms[i].Value);
    }

    /// <summary>
    /// Must agree with AppendTerm: true exactly where that method writes a parameter name. A null
    /// value is written as IS NULL or IS NOT NULL and binds nothing.
    /// </summary>
    public static bool HasParameter(in RowTerm term) =>
        term.Value != null && term.Op is RowOp.Equal or RowOp.NotEqual or RowOp.Less or RowOp.LessOrEqual or RowOp.Greater or RowOp.GreaterOrEqual;

    /// <summary>
    /// Goes left before right, so terms keep the order of the source. Both sides of &amp;&amp; are
    /// evaluated here, without C#'s short circuit: a value on the right is computed even if the
    /// left test could never hold. Other joins, such as ||, reach the exception at the end.
    /// </summary>
    static void Collect(RowMap map, Expression e, ParameterExpression p, List<RowTerm> terms)
    {
        switch (e.NodeType)
        {
            case ExpressionType.AndAlso:
            {
                var b = (BinaryExpression)e;
                Collect(map, b.Left, p, terms);
                Collect(map, b.Right, p, terms);
                return;
            }
            case ExpressionType.Equal:
            case ExpressionType.NotEqual:
            case ExpressionType.LessThan:
            case ExpressionType.LessThanOrEqual:
            case ExpressionType.GreaterThan:
            case ExpressionType.GreaterThanOrEqual:
                terms.Add(Comparison(map, (BinaryExpression)e, p));
                return;
            // Covers a flag standing alone, as in x => x.flag. ColumnOf itself throws for a row
            // property that is no column, so such a name fails with its own message.
            case ExpressionType.MemberAccess when ColumnOf(map, e, p) is { } flag && flag.Type == typeof(bool):
                terms.Add(new RowTerm(flag, RowOp.IsTrue, null));
                return;
            case ExpressionType.Not when ColumnOf(map, ((UnaryExpression)e).Operand, p) is { } flag && flag.Type == typeof(bool):
                terms.Add(new RowTerm(flag, RowOp.IsNotTrue, null));
                return;
            case ExpressionType.Constant when e.Type == typeof(bool):
                terms.Add(new RowTerm(null, (bool)((ConstantExpression)e).Value! ? RowOp.Always : RowOp.Never, null));
                return;
        }
        throw new NotSupportedException("unsupported condition on " + map.Table + ": " + e);
    }

    static RowTerm Comparison(RowMap map, BinaryExpression b, ParameterExpression p)
    {
        var op = OpOf(b.NodeType);
        var column = ColumnOf(map, b.Left, p);
        Expression valueSide = b.Right;
        // With the column on the right, the sides are exchanged and the operator mirrored: 10 >=
        // x.level becomes level <= 10.
        if (column == null)
        {
            column = ColumnOf(map, b.Right, p);
            valueSide = b.Left;
            op = Flip(op);
        }
        // The value must be computable without a row. x.a == x.b passes the column check on its
        // left side and is stopped by References; a test of two plain values is stopped by the
        // missing column.
        if (column == null || References(valueSide, p))
            throw new NotSupportedException("a condition compares one column of " + map.Table + " with a value: " + b);

        object? raw = Evaluate(valueSide);
        // A bool becomes a flag test with no value. x.flag != true compares flag true with "is
        // Equal" false, so the result is IsNotTrue, which also matches NULL.
        if (raw is bool flag && op is RowOp.Equal or RowOp.NotEqual)
            return new RowTerm(column, flag == (op == RowOp.Equal) ? RowOp.IsTrue : RowOp.IsNotTrue, null);
        object? value = ToDbValue(raw);
        if (value == null && op is not (RowOp.Equal or RowOp.NotEqual))
            throw new NotSupportedException("ordering comparison with null: " + b);
        return new RowTerm(column, op, value);
    }

    static RowOp OpOf(ExpressionType t) => t switch
    {
        ExpressionType.Equal => RowOp.Equal,
        ExpressionType.NotEqual => RowOp.NotEqual,
        ExpressionType.LessThan => RowOp.Less,
        ExpressionType.LessThanOrEqual => RowOp.LessOrEqual,
        ExpressionType.GreaterThan => RowOp.Greater,
        _ => RowOp.GreaterOrEqual,
    };

    /// <summary>
    /// Mirrors the operator for exchanged sides; it does not negate it. Equality and inequality are
    /// symmetric and stay as they are.
    /// </summary>
    static RowOp Flip(RowOp op) => op switch
    {
        RowOp.Less => RowOp.Greater,
        RowOp.LessOrEqual => RowOp.GreaterOrEqual,
        RowOp.Greater => RowOp.Less,
        RowOp.GreaterOrEqual => RowOp.LessOrEqual,
        _ => op,
    };

    /// <summary>
    /// Removes conversions that the compiler puts around a column, for example when an enum is
    /// compared as its number. Without this, ColumnOf would see a UnaryExpression and find no
    /// column.
    /// </summary>
    static Expression StripConvert(Expression e)
    {
        while (e.NodeType is ExpressionType.Convert or ExpressionType.ConvertChecked)
            e = ((UnaryExpression)e).Operand;
        return e;
    }

    /// <summary>The column named by <paramref name="e"/> when it is a property of the row parameter; a property that is no column is refused.</summary>
    static RowColumn? ColumnOf(RowMap map, Expression e, ParameterExpression p)
    {
        e = StripConvert(e);
        // Compares with the parameter object itself, so a property of a captured object that
        // happens to share a column's name is taken as a value, not as a column.
        if (e is MemberExpression m && m.Expression == p && m.Member is PropertyInfo)
            return map.Find(m.Member.Name) ?? throw new NotSupportedException(m.Member.Name + " is not a column of " + map.Table);
        return null;
    }

    /// <summary>
    /// Searches the whole subtree, so the row parameter is also found deep inside arithmetic or
    /// call arguments.
    /// </summary>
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
    /// Runs in memory, before any SQL is sent. Constants, member chains and conversions are
    /// resolved by reflection, which spares compiling a delegate for the usual query with captured
    /// variables.
    /// </summary>
    static object? Evaluate(Expression e)
    {
        switch (e)
        {
            case ConstantExpression c:
                return c.Value;
            // For a captured local such as oid, the inner expression is the constant closure
            // object and the member is its field. Chains like a.b.c recurse inward until they
            // reach a constant or a static member.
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
                // A conversion to int? is carried out as one to int, because Convert.ChangeType
                // rejects Nullable targets.
                var target = Nullable.GetUnderlyingType(u.Type) ?? u.Type;
                // A number cannot be turned into an enum by Convert.ChangeType, so Enum.ToObject
                // does it.
                if (target.IsEnum) return Enum.ToObject(target, inner);
                if (inner.GetType().IsEnum) inner = Convert.ChangeType(inner, Enum.GetUnderlyingType(inner.GetType()), CultureInfo.InvariantCulture);
                return target == typeof(object) ? inner : Convert.ChangeType(inner, target, CultureInfo.InvariantCulture);
            }
        }
        // Reached for shapes such as level + 1 or a method call. The lambda has no parameters, so
        // e must be free of the row parameter, which Comparison checks first.
        return Expression.Lambda(e).Compile().DynamicInvoke();
    }

    /// <summary>The value as the database compares it: flags and enums as numbers, floats as doubles.</summary>
    public static object? ToDbValue(object? v) => v switch
    {
        null => null,
        bool b => b ? 1L : 0L,
        Enum en => Convert.ToInt64(en, CultureInfo.InvariantCulture),
        float f => (double)f,
        _ => v,
    };
}
