namespace Kestryn.Game;

/// <summary>What the message box shows and which controller methods its answers call, by name.</summary>
public class messageBoxScript
{
    public string msgText = "";
    /// <summary>Called on OK or CANCEL; "" for none.</summary>
    public string msgConfirmCallback1 = "";
    /// <summary>Called on YES; "" for none.</summary>
    public string msgConfirmCallback2 = "";
    public MESSAGE_TYPE messageType = MESSAGE_TYPE.OK;
    public readonly string[] msgBtnsText = { "CANCEL", "YES" };
}
