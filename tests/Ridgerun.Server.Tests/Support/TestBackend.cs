namespace Ridgerun.Server.Tests;

/// <summary>The database kind a test server runs on: the tests of each area run on both.</summary>
public abstract class TestBackend
{
    public abstract string? Unavailable { get; }

    /// <summary>Points <paramref name="options"/> at a fresh, empty database.</summary>
    internal abstract void UseFreshDatabase(BackendOptions options);
}

public sealed class SqliteBackend : TestBackend
{
    public override string? Unavailable => null;
    internal override void UseFreshDatabase(BackendOptions options) { } // the fresh data folder holds a fresh file
}

public sealed class PostgresBackend : TestBackend
{
    public override string? Unavailable => PostgresInstance.Shared.Unavailable;
    internal override void UseFreshDatabase(BackendOptions options) => options.ConnectionString = PostgresInstance.Shared.CreateDatabase();
}
