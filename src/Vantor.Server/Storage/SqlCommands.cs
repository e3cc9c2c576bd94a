/*
 * Extends the ADO.NET types so that a statement can be built in one chained expression, Command
 * followed by With for each parameter, and its rows read through converting accessors.
 */
using System.Data.Common;
using System.Globalization;

namespace Vantor.Server.Storage;

/// <summary>Small helpers that keep the statements readable and the value conversions in one place.</summary>
internal static class SqlCommands
{
    public static DbCommand Command(this DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    /// <summary>
    /// A null value is sent as DBNull, and the same command is returned for chaining.
    /// </summary>
    public static DbCommand With(this DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
        return command;
    }

    /// <summary>
    /// Converts instead of casting, since providers may return another integer width; a value
    /// outside int throws OverflowException.
    /// </summary>
    public static int Int(this DbDataReader reader, int column) =>
        Convert.ToInt32(reader.GetValue(column), CultureInfo.InvariantCulture);

    public static long Long(this DbDataReader reader, int column) =>
        Convert.ToInt64(reader.GetValue(column), CultureInfo.InvariantCulture);

    public static double Double(this DbDataReader reader, int column) =>
        Convert.ToDouble(reader.GetValue(column), CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads NULL as ""; use NullableText where the two must stay apart.
    /// </summary>
    public static string Text(this DbDataReader reader, int column) =>
        reader.IsDBNull(column) ? "" : reader.GetString(column);

    public static string? NullableText(this DbDataReader reader, int column) =>
        reader.IsDBNull(column) ? null : reader.GetString(column);
}
