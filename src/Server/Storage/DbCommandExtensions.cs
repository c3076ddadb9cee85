using System.Data.Common;

namespace TempoTower.Server.Storage;

/// <summary>Small helpers that keep data-access code short and parameterised on both providers.</summary>
internal static class DbCommandExtensions
{
    /// <summary>Adds a named parameter ("@name" in the SQL text); null becomes SQL NULL.</summary>
    public static DbCommand AddParameter(this DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
        return command;
    }

    /// <summary>Creates a command on the connection, enlisted in the transaction when one is given.</summary>
    public static DbCommand CreateCommand(this DbConnection connection, string sql, DbTransaction? transaction)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }
}
