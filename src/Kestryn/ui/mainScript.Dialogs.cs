/*
 * Opening a message box stores its text, callback names and type in the shared messageBox and asks
 * the menu system for the "MessageBox" screen. The widgets are filled later, by messageBoxOnShown,
 * once updateMenuSystem has swapped the screens. An answer queues the matching callback by name
 * and returns to the previous screen.
 */
namespace Kestryn.Game;

// Message boxes (answers handed back as method names), the notification and the blinking text.
public partial class mainScript
{
    public static readonly string[] DEFAULT_BTNS_TEXT = { "CANCEL", "YES" };

    /// <summary>The box's shared state; the message box component reads it when its screen becomes active.</summary>
    public messageBoxScript messageBox = new();

    /// <summary>
    /// An empty callback1 means that closing the box does nothing more than go back.
    /// </summary>
    public void messageBoxOk(string msg, string callback1)
    {
        messageBox.msgText = msg;
        messageBox.msgConfirmCallback1 = callback1;
        messageBox.messageType = MESSAGE_TYPE.OK;
        switchScreen("MessageBox");
    }

    /// <summary>
    /// callback1 belongs to CANCEL and the back key, callback2 to YES. btnsText needs two entries,
    /// cancel first; they are copied one by one, so the caller's array is not kept.
    /// </summary>
    public void messageBoxCancelYes(string msg, string callback1, string callback2, string[] btnsText)
    {
        messageBox.msgText = msg;
        messageBox.msgConfirmCallback1 = callback1;
        messageBox.msgConfirmCallback2 = callback2;
        messageBox.msgBtnsText[0] = btnsText[0];
        messageBox.msgBtnsText[1] = btnsText[1];
        messageBox.messageType = MESSAGE_TYPE.CANCEL_YES;
        switchScreen("MessageBox");
    }

    /// <summary>OK, CANCEL and the back key: never YES.</summary>
    public void messageBoxOnCancel()
    {
        // Queued for the next frame, so a callback that calls switchScreen does so after the
        // return below and its target replaces the previous screen.
        if (messageBox.msgConfirmCallback1 != "") callByNameNextFrame(messageBox.msgConfirmCallback1);
        switchToPrevScreen();
    }

    public void messageBoxOnYes()
    {
        if (messageBox.msgConfirmCallback2 != "") callByNameNextFrame(messageBox.msgConfirmCallback2);
        switchToPrevScreen();
    }

    private void messageBoxOnShown()
    {
        bool two = messageBox.messageType == MESSAGE_TYPE.CANCEL_YES;
        uiSetActive(PATH_MSGBOX_BTN1, two);
        uiSetActive(PATH_MSGBOX_BTN2, two);
        uiSetActive(PATH_MSGBOX_OK, !two);
        uiSetText(PATH_MSGBOX_BTN1_TEXT, messageBox.msgBtnsText[0]);
        uiSetText(PATH_MSGBOX_BTN2_TEXT, messageBox.msgBtnsText[1]);
        uiSetText(PATH_MSGBOX_TEXT, messageBox.msgText);
    }

    public void showNotification(string msg, float timeout)
    {
        // An empty message leaves the flag as it was, yet still reaches the host.
        if (msg != "") notificationShowing = true;
        host.ShowNotification(msg, timeout);
    }

    private void hideNotificationNow()
    {
        notificationShowing = false;
        host.HideNotificationNow();
    }

    public void showBlinkingText(string val)
    {
        uiSetActive(PATH_BLINKING_TEXT, true);
        uiSetText(PATH_BLINKING_TEXT, val);
    }

    public void hideBlinkingText() => uiSetActive(PATH_BLINKING_TEXT, false);
}
