using System.Text;
using Ridgerun.Engine;

namespace Ridgerun.Game;

// Ghost runs to and from cloud storage. Neither transfer shows loading.
public sealed partial class ServerRequestBuilder
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The failure message of an upload the backend refused for good: the run does not fit its slot
    /// or race (400, 403, 413, 415). Sending it again changes nothing (and counts against the
    /// player once more), unlike a failure of the network or a full storage (507), worth a later try.
    /// </summary>
    public const string RunRefused = "The backend refused the run";

    internal static bool IsRefusal(Exception? error)
    {
        while (error is AggregateException { InnerExceptions.Count: 1 } one) error = one.InnerException;
        return error is BackendException
        {
            httpStatus: System.Net.HttpStatusCode.BadRequest or System.Net.HttpStatusCode.Forbidden
            or System.Net.HttpStatusCode.RequestEntityTooLarge or System.Net.HttpStatusCode.UnsupportedMediaType
        };
    }

    /// <summary>Uploads the stored run (OUR_GAME) as the object <paramref name="remoteFileName"/> + ".json".</summary>
    public void uploadFile(string remoteFileName, IServerResponse listener) => uploadFile(remoteFileName, pref.getOurGame(), listener);

    /// <summary>Uploads <paramref name="run"/> (a run kept for a later try) as <paramref name="remoteFileName"/> + ".json".</summary>
    public void uploadFile(string remoteFileName, string run, IServerResponse listener)
    {
        var type = ServerRequestType.UPLOAD_FILE;
        var bytes = Encoding.UTF8.GetBytes(run);
        var mainThread = MainThread.Queue;
        Start(() => storage!.PutBytesAsync(remoteFileName + ".json", bytes)).ContinueWith(done => mainThread.Post(() =>
        {
            if (done.IsCompletedSuccessfully) ReportSuccess(type, listener, "", "Remote Server Error");
            else
            {
                Debug.Log("Task Error (" + type.getMethodName() + ") : " + ErrorText(done.Exception));
                var message = IsRefusal(done.Exception) ? RunRefused : "Remote Server Error";
                Report(type, () => listener.onRequestFail(type, message));
            }
        }), TaskScheduler.Default);
    }

    /// <summary>
    /// Downloads the object <paramref name="downloadFile"/> + ".json" into the ghost slot that
    /// <paramref name="localFileName"/> names (RIVAL_1 for one.json, RIVAL_2 for two.json, RIVAL_3
    /// for three.json, the first that matches); a name with none of them stores nothing.
    /// </summary>
    public void downloadFile(string downloadFile, string localFileName, IServerResponse listener)
    {
        var type = ServerRequestType.DOWNLOAD_FILE;
        var mainThread = MainThread.Queue;
        Start(() => storage!.GetBytesAsync(downloadFile + ".json")).ContinueWith(done => mainThread.Post(() =>
        {
            try
            {
                var text = StrictUtf8.GetString(done.Result);
                if (localFileName.Contains(Constants.ONE, StringComparison.Ordinal)) pref.setRival1(text);
                else if (localFileName.Contains(Constants.TWO, StringComparison.Ordinal)) pref.setRival2(text);
                else if (localFileName.Contains(Constants.THREE, StringComparison.Ordinal)) pref.setRival3(text);
            }
            catch (Exception e)
            {
                Report(type, () => listener.onRequestFail(type, "Remote Server Error:" + FullText(e)));
                return;
            }
            ReportSuccess(type, listener, "", "Remote Server Error");
        }), TaskScheduler.Default);
    }

    private Task<T> Start<T>(Func<Task<T>> transfer) =>
        storage is null ? Task.FromException<T>(new InvalidOperationException("the backend client has not started")) : transfer();

    private Task Start(Func<Task> transfer) =>
        storage is null ? Task.FromException(new InvalidOperationException("the backend client has not started")) : transfer();

    /// <summary>The error's kind and text down to its cause, without stack traces.</summary>
    private static string FullText(Exception e)
    {
        while (e is AggregateException { InnerExceptions.Count: 1 } one) e = one.InnerException!;
        var text = new StringBuilder(e is BackendException b ? b.ToString() : e.GetType().Name + ": " + e.Message);
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException) text.Append(" ---> ").Append(inner.GetType().Name).Append(": ").Append(inner.Message);
        return text.ToString();
    }
}
