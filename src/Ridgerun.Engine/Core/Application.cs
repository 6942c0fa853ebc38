/*
 * Holds the application-wide state of an engine context and gives game code static access to it.
 * Application and Screen hold no state of their own: each property looks up EngineContext.Current
 * when used, so the answer follows whichever context is current. Opening a link and quitting are
 * first recorded in ApplicationState, then passed to the platform's IApplicationServices; when
 * that is null, only the record is made.
 */
namespace Ridgerun.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>What the platform does for the application: opening links, quitting.</summary>
public interface IApplicationServices
{
    void OpenUrl(string url);
    void Quit();
}

public sealed class ApplicationState
{
    public string version = "1.0.0";
    public string identifier = "com.ridgerun.game";
    public string persistentDataPath = DefaultDataPath();
    public bool isPaused;
    public bool isFocused = true;
    public bool quitRequested;
    public int targetFrameRate = 60;
    /// <summary>
    /// Equals Screen.SleepSystemSetting, the value in force until game code sets another.
    /// </summary>
    public int sleepTimeout = -2;
    public bool isHeadless = true;
    /// <summary>Until a network client says otherwise (the game's backend client does), the network is there.</summary>
    public static readonly Func<NetworkReachability> AssumedReachable = () => NetworkReachability.ReachableViaLocalAreaNetwork;
    public Func<NetworkReachability> reachability = AssumedReachable;
    public IApplicationServices? services;
    public readonly List<string> openedUrls = new();

    public static string DefaultDataPath()
    {
        // DoNotVerify returns the path without checking that the folder exists, and nothing here
        // creates it, so whoever writes there must ensure it does. An empty result falls back to
        // the temp folder, for example /tmp/ridgerun-data/Ridgerun.
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "ridgerun-data");
        return Path.Combine(baseDir, "Ridgerun");
    }
}

/// <summary>The application as game code sees it.</summary>
public static class Application
{
    private static ApplicationState S => EngineContext.Current.application;

    public static string version => S.version;
    public static string identifier => S.identifier;
    public static string persistentDataPath => S.persistentDataPath;
    public static bool isFocused => S.isFocused;
    public static bool isPaused => S.isPaused;
    public static bool isHeadless => S.isHeadless;
    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }
    public static NetworkReachability internetReachability => S.reachability();

    /// <summary>Opens a web link in the desktop's browser; anything but http and https is refused.</summary>
    public static bool OpenURL(string url)
    {
        // Relative text fails the parse, so a host name without a scheme is refused too.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning("Refused to open a link that is not http or https");
            return false;
        }
        // The parsed form is recorded and passed on, not the caller's text. The method returns
        // true even when services is null.
        S.openedUrls.Add(uri.AbsoluteUri);
        S.services?.OpenUrl(uri.AbsoluteUri);
        return true;
    }

    public static void Quit()
    {
        S.quitRequested = true;
        S.services?.Quit();
    }
}

/// <summary>Screen size in pixels and sleep setting.</summary>
public static class Screen
{
    public const int SleepNeverSleep = -1;
    public const int SleepSystemSetting = -2;
    internal static InputState S => EngineContext.Current.input;
    public static int width => S.screenWidth;
    public static int height => S.screenHeight;
    public static int sleepTimeout { get => EngineContext.Current.application.sleepTimeout; set => EngineContext.Current.application.sleepTimeout = value; }
}
