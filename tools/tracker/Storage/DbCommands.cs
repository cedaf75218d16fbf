/*
 * Turns SQL text and name/value pairs into commands and runs them for a row count, a single value
 * or a list of rows. ExecuteAsync, ScalarAsync and QueryAsync build their command through Command
 * and dispose it before they return. The reader extensions convert single columns and are meant
 * for use inside the map function given to QueryAsync.
 */
using System.Data.Common;

namespace Glowboard.Tracker.Storage;

/// <summary>Builds parameterized commands: values always travel as parameters, never inside the SQL text.</summary>
public static class DbCommands
{
    /// <summary>
    /// The caller owns the returned command and has to dispose it.
    /// </summary>
    public static DbCommand Command(this DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET expresses SQL NULL as DBNull.Value, so a C# null is translated here and
            // callers can pass optional values as they are.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public static async Task<int> ExecuteAsync(this DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellation, params (string Name, object? Value)[] parameters)
    {
        await using var command = connection.Command(transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
    }

    /// <summary>The first column of the first row, or null when there is no row.</summary>
    public static async Task<object?> ScalarAsync(this DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellation, params (string Name, object? Value)[] parameters)
    {
        await using var command = connection.Command(transaction, sql, parameters);
        var value = await command.ExecuteScalarAsync(cancellation).ConfigureAwait(false);
        // No row gives null and a NULL column gives DBNull; both leave here as null, so a caller
        // cannot tell them apart.
        return value is DBNull ? null : value;
    }

    /// <summary>Every row, each turned into a value by the reader.</summary>
    public static async Task<List<T>> QueryAsync<T>(this DbConnection connection, DbTransaction? transaction, string sql, Func<DbDataReader, T> map, CancellationToken cancellation, params (string Name, object? Value)[] parameters)
    {
        await using var command = connection.Command(transaction, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
        // The map gets the same reader for each row, so it must copy values out and not keep the
        // reader.
        var rows = new List<T>();
        while (await reader.ReadAsync(cancellation).ConfigureAwait(false)) rows.Add(map(reader));
        return rows;
    }

    public static long? NullableInt64(this DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : Convert.ToInt64(reader.GetValue(ordinal), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Convert accepts whichever integer type the provider returns, but throws on a NULL column;
    /// NullableInt64 is the variant for those.
    /// </summary>
    public static long AsInt64(this DbDataReader reader, int ordinal) => Convert.ToInt64(reader.GetValue(ordinal), System.Globalization.CultureInfo.InvariantCulture);

    public static string? NullableString(this DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);
}
