using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The contact dialog: a free-text message to the developers, sent through the backend call
/// "sendMessage" with the player's id, name, country and the game's version. A text of at most
/// one character (white space aside) sends nothing.
/// </summary>
public sealed class ContactUsScript : MenuDialog, IServerResponse
{
    public const string ReceivedText = "We received your message. Thank you for your interest.";
    public const string FailedText = "Error on serverside. Please try again at the later.";

    public SharedPref? pref;
    public InputField? txContact;
    public TextAlertDialog? alert;
    public Text? buttonSendText;
    public GameObject? loading;
    public bool isButtonClickable = true;
    /// <summary>The backend client; the running game's when unset.</summary>
    public ServerRequestBuilder? server;

    private ServerRequestBuilder? Server => server ? server : ServerRequestBuilder.Instance;

    protected override void Awake()
    {
        pref ??= SharedPref.getInstance();
        animator ??= GetComponent<Animator>();
    }

    public void showDialog()
    {
        isButtonClickable = true;
        changeAnimationState(true);
    }

    /// <summary>The close control.</summary>
    public void dismissDialog()
    {
        ClickSound();
        StartCoroutine(hideDialog());
    }

    /// <summary>The send control; ignored while a message is on its way.</summary>
    public void sendToServer()
    {
        if (isButtonClickable) StartCoroutine(startServerRequest());
    }

    private IEnumerator<object?> startServerRequest()
    {
        ClickSound();
        yield return WaitForFixedUpdate.Instance;
        var text = txContact?.text ?? "";
        if (text.Trim().Length <= 1) yield break;
        var store = pref ??= SharedPref.getInstance();
        // The message goes as typed; only its length is judged without the white space.
        if (Server is { } s) s.getSendMessageAsync(store.getUserid(), text, this);
        else onRequestFail(ServerRequestType.SEND_MESSAGE_TO_SERVER, "the backend client is not running");
    }

    public void onLoadingShow(ServerRequestType type, bool isShow)
    {
        loading?.SetActive(isShow);
        buttonSendText?.gameObject.SetActive(!isShow);
        isButtonClickable = !isShow;
    }

    public void onRequestSuccess(ServerRequestType type, object any)
    {
        if (type != ServerRequestType.SEND_MESSAGE_TO_SERVER || any is not BaseResponse { status: 1 }) return;
        StartCoroutine(hideDialog());
        if (txContact is not null) txContact.text = "";
        alert?.showDialog(ReceivedText);
    }

    public void onRequestFail(ServerRequestType type, string message)
    {
        Debug.Log(message);
        alert?.showDialog(FailedText);
    }
}
