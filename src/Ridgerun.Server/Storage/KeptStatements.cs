using System.Collections.Concurrent;
using System.Data.Common;
using System.Reflection;
using System.Runtime.CompilerServices;
using Dapper;

namespace Ridgerun.Server;

/// <summary>
/// Statements kept compiled on a connection that stays open (the SQLite group writer's): the
/// driver keeps a command's compiled statement only as long as the command, and Dapper makes a new
/// command per call, so every statement of the writer was parsed and planned again each time.
/// On any other connection these calls are Dapper's own. Parameters are bound by name from the
/// object's properties as Dapper binds them; rows are read with Dapper's mapping.
/// </summary>
internal static class KeptStatements
{
    /// <summary>Statements kept per connection; past it a statement runs as a new command.</summary>
    internal const int MaxPerConnection = 128;

    private sealed class Kept
    {
        public readonly Dictionary<string, Statement> Commands = new(StringComparer.Ordinal);
    }

    /// <summary>A kept command with its parameters, made once for the type of object it was last given values by.</summary>
    private sealed class Statement(DbCommand command)
    {
        public readonly DbCommand Command = command;
        public Type? BoundType;
        public (DbParameter Parameter, Func<object, object?> Get)[] Bound = [];
    }

    /// <summary>A public property of a parameter object with a compiled getter.</summary>
    private sealed record Property(string Name, Func<object, object?> Get);

    private static readonly ConditionalWeakTable<DbConnection, Kept> kept = new();
    /// <summary>The properties bound from an object of the type; null where Dapper must bind it (a list is spread into the statement).</summary>
    private static readonly ConcurrentDictionary<Type, Property[]?> properties = new();

    /// <summary>From now on the connection keeps the statements run on it through these calls.</summary>
    public static void Keep(DbConnection connection) => kept.AddOrUpdate(connection, new Kept());

    /// <summary>Disposes the statements kept on the connection (before it closes).</summary>
    public static void Forget(DbConnection connection)
    {
        if (!kept.TryGetValue(connection, out var statements)) return;
        kept.Remove(connection);
        foreach (var statement in statements.Commands.Values) statement.Command.Dispose();
    }

    /// <summary>How many statements the connection keeps.</summary>
    internal static int CountOn(DbConnection connection) => kept.TryGetValue(connection, out var statements) ? statements.Commands.Count : 0;

    public static Task<int> ExecuteKeptAsync(this DbConnection c, string sql, object? param = null, DbTransaction? transaction = null) =>
        Prepared(c, transaction, sql, param) is { } command ? command.ExecuteNonQueryAsync() : c.ExecuteAsync(sql, param, transaction);

    public static async Task<T?> ExecuteScalarKeptAsync<T>(this DbConnection c, string sql, object? param = null, DbTransaction? transaction = null)
    {
        if (Prepared(c, transaction, sql, param) is not { } command) return await c.ExecuteScalarAsync<T>(sql, param, transaction);
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? As<T>(reader.GetValue(0)) : default;
    }

    public static async Task<T?> QuerySingleOrDefaultKeptAsync<T>(this DbConnection c, string sql, object? param = null, DbTransaction? transaction = null)
    {
        if (Prepared(c, transaction, sql, param) is not { } command) return await c.QuerySingleOrDefaultAsync<T>(sql, param, transaction);
        await using var reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync()) return default;
        var row = As<T>(reader.GetRowParser(typeof(T))(reader));
        if (await reader.ReadAsync()) throw new InvalidOperationException("The query returned more than one row.");
        return row;
    }

    public static async Task<List<T>> QueryKeptAsync<T>(this DbConnection c, string sql, object? param = null, DbTransaction? transaction = null)
    {
        if (Prepared(c, transaction, sql, param) is not { } command) return (await c.QueryAsync<T>(sql, param, transaction)).AsList();
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<T>();
        if (!await reader.ReadAsync()) return rows;
        var parse = reader.GetRowParser(typeof(T));
        do rows.Add(As<T>(parse(reader))!); while (await reader.ReadAsync());
        return rows;
    }

    /// <summary>The kept command of the statement with the values bound, or null where statements are not kept.</summary>
    private static DbCommand? Prepared(DbConnection c, DbTransaction? tx, string sql, object? param)
    {
        if (!kept.TryGetValue(c, out var statements)) return null;
        var type = param?.GetType();
        var all = type is null ? [] : properties.GetOrAdd(type, Bindable);
        if (all is null) return null;
        if (!statements.Commands.TryGetValue(sql, out var statement))
        {
            if (statements.Commands.Count >= MaxPerConnection) return null;
            var command = c.CreateCommand();
            command.CommandText = sql;
            statements.Commands[sql] = statement = new Statement(command);
        }
        if (statement.BoundType != type) BindFrom(statement, sql, type, all);
        foreach (var (parameter, get) in statement.Bound) parameter.Value = ValueOf(get(param!));
        statement.Command.Transaction = tx;
        return statement.Command;
    }

    private static Property[]? Bindable(Type type)
    {
        if (type != typeof(string) && typeof(System.Collections.IEnumerable).IsAssignableFrom(type)) return null;
        var all = type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.GetIndexParameters().Length == 0).ToArray();
        if (all.Any(p => p.PropertyType != typeof(string) && p.PropertyType != typeof(byte[]) && typeof(System.Collections.IEnumerable).IsAssignableFrom(p.PropertyType))) return null;
        return all.Select(p => new Property(p.Name, Getter(type, p))).ToArray();
    }

    private static Func<object, object?> Getter(Type type, PropertyInfo property)
    {
        var target = System.Linq.Expressions.Expression.Parameter(typeof(object));
        var read = System.Linq.Expressions.Expression.Property(System.Linq.Expressions.Expression.Convert(target, type), property);
        return System.Linq.Expressions.Expression.Lambda<Func<object, object?>>(System.Linq.Expressions.Expression.Convert(read, typeof(object)), target).Compile();
    }

    // The parameters made once per statement and type, only for the properties the statement names
    // (as Dapper filters them), each named as the statement spells it so the driver finds it at once.
    private static void BindFrom(Statement statement, string sql, Type? type, Property[] all)
    {
        var command = statement.Command;
        command.Parameters.Clear();
        var bound = new List<(DbParameter, Func<object, object?>)>(all.Length);
        foreach (var property in all)
        {
            var named = System.Text.RegularExpressions.Regex.Match(sql, "[@:$]" + System.Text.RegularExpressions.Regex.Escape(property.Name) + @"(?![\p{L}\p{N}_])",
                System.Text.RegularExpressions.RegexOptions.IgnoreCase | System.Text.RegularExpressions.RegexOptions.CultureInvariant);
            if (!named.Success) continue;
            var parameter = command.CreateParameter();
            parameter.ParameterName = named.Value;
            command.Parameters.Add(parameter);
            bound.Add((parameter, property.Get));
        }
        statement.Bound = bound.ToArray();
        statement.BoundType = type;
    }

    // As Dapper reads them: a number of another width converted, NULL as nothing.
    private static T? As<T>(object? value)
    {
        if (value is null or DBNull) return default;
        if (value is T typed) return typed;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)(target.IsEnum ? Enum.ToObject(target, value) : Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture));
    }

    // As Dapper sends them: an enum as its number, nothing as NULL.
    private static object ValueOf(object? value) => value switch
    {
        null => DBNull.Value,
        Enum e => Convert.ChangeType(e, Enum.GetUnderlyingType(e.GetType())),
        _ => value,
    };
}
