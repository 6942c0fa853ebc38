using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>Path helpers of the ghost slots and the saved run.</summary>
public static class FileUtils
{
    public const string SAVE_FILE = "Game_Data.json";
    public const string UriFileScheme = "file://";

    /// <summary>A file URI is returned as it is; any other name goes under the data folder as "/Data" + name (one.json gives .../Dataone.json).</summary>
    public static string PathToPersistentDataPathUriString(string filename) =>
        filename.StartsWith(UriFileScheme, StringComparison.Ordinal) ? filename : Application.persistentDataPath + "/Data" + filename;

    public static string saveOurDataPath() => PathToPersistentDataPathUriString(SAVE_FILE);
}
