using System.Net;
using System.Runtime.CompilerServices;
using MaxMind.GeoIP2;
using MaxMind.GeoIP2.Exceptions;

namespace Ridgerun.Server;

/// <summary>
/// A MaxMind GeoLite2 (or GeoIP2) Country or City database opened from a file. Only the nested
/// reader names MaxMind's types (a field of a MaxMind type would load MaxMind with this class), so
/// a backend with no database configured (the game's own) never loads MaxMind's assemblies.
/// </summary>
internal abstract class CountryDatabase : IDisposable
{
    /// <summary>The database type as its metadata names it (GeoLite2-Country, GeoIP2-City, ...).</summary>
    public abstract string Type { get; }

    /// <summary>The ISO code of the address's country, or null when the database does not know it.</summary>
    public abstract string? IsoCodeOf(IPAddress address);

    public abstract void Dispose();

    /// <summary>The database in the file, or null with <paramref name="error"/> naming what kept it from opening.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // inlined, it would load the reader with its caller
    public static CountryDatabase? Open(string path, out string? error) => MaxMindReader.OpenFile(path, out error);

    private sealed class MaxMindReader(DatabaseReader reader) : CountryDatabase
    {
        public override string Type => reader.Metadata.DatabaseType;

        public static MaxMindReader? OpenFile(string path, out string? error)
        {
            try
            {
                error = null;
                return new MaxMindReader(new DatabaseReader(path, MaxMind.Db.FileAccessMode.Memory));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or MaxMind.Db.InvalidDatabaseException)
            {
                error = e.GetType().Name;
                return null;
            }
        }

        public override string? IsoCodeOf(IPAddress address)
        {
            try
            {
                // Country and City databases both answer the country; the reader refuses the wrong call for a type.
                return Type.Contains("City", StringComparison.OrdinalIgnoreCase)
                    ? (reader.TryCity(address, out var city) ? city?.Country.IsoCode : null)
                    : (reader.TryCountry(address, out var country) ? country?.Country.IsoCode : null);
            }
            catch (Exception error) when (error is GeoIP2Exception or MaxMind.Db.InvalidDatabaseException or InvalidOperationException)
            {
                return null;
            }
        }

        public override void Dispose() => reader.Dispose();
    }
}
