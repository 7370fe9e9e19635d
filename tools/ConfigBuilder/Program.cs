/*
 * Reads and checks the tables before writing, so a bad source stops the run before the output
 * folder is touched. The exit code is 0 for success, 1 for a table or SQLite error and 2 for wrong
 * arguments.
 */
using System.Globalization;
using ConfigBuilder;
using Microsoft.Data.Sqlite;

// Usage: ConfigBuilder <tables folder> <output config.db>
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: ConfigBuilder <tables folder> <output config.db>");
    return 2;
}
try
{
    var tables = DatabaseWriter.ReadTables(args[0]);
    DatabaseWriter.Write(tables, args[1]);
    int rows = tables.Sum(t => t.Rows.Count);
    Console.WriteLine("config.db: " + tables.Count.ToString(CultureInfo.InvariantCulture) + " tables, " + rows.ToString(CultureInfo.InvariantCulture) + " rows -> " + args[1]);
    return 0;
}
catch (TableError e)
{
    // MSBuild shows lines of this form as build errors.
    Console.Error.WriteLine("error CFG001: " + e.Message);
    return 1;
}
catch (SqliteException e)
{
    // Failed row inserts arrive as TableError instead; this covers other SQLite steps, such as
    // opening the database or creating an index.
    Console.Error.WriteLine("error CFG002: " + e.Message);
    return 1;
}
