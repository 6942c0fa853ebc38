namespace Ridgerun.Game;

/// <summary>A notification's visible part; <see cref="android"/> holds the device-specific parameters when sent.</summary>
public sealed class PushNotification
{
    public string? title;
    public string? body;
    public AndroidNotificationParams? android;
}

public sealed class AndroidNotificationParams
{
    public string? channelId;
}

/// <summary>One push message: its sender (a topic), an optional notification, an optional link and a data map.</summary>
public sealed class PushMessage
{
    public string? from;
    public PushNotification? notification;
    public Uri? link;
    public Dictionary<string, string> data = new();
}

public sealed class MessageReceivedEventArgs(PushMessage message) : EventArgs
{
    public PushMessage message { get; } = message;
}

public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string token { get; } = token;
}
