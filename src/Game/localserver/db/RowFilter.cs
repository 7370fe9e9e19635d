using System.Linq.Expressions;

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

    /// <summary>
    /// Translates `row => row.a == x &amp;&amp; row.b == y`: each test compares one column of the row class with a
    /// value that does not depend on the row. Anything else is refused.
    /// </summary>
    public static RowFilter From<T>(Expression<Func<T, bool>> condition)
    {
        var compiled = RowCondition.Compile(condition);
        var terms = new (string, object?)[compiled.Count];
        for (int i = 0; i < terms.Length; i++)
        {
            var t = compiled[i];
            if (t.Op != RowOp.Equal || t.Column == null)
                throw new NotSupportedException("a row condition is made of column == value tests joined by &&: " + condition.Body);
            terms[i] = (t.Column.Name, t.Value);
        }
        return new RowFilter(terms);
    }
}
