using Engine;
using Vesk;

public static partial class GameUtil
{
    /// <summary>
    /// Posts the fields as a form together with the device fields ("platform", "device_model",
    /// "system_version", "gamekey"). The caller's map is left as it was; the device fields win over
    /// fields of the same name. On success the response is written to the console.
    /// </summary>
    public static void SendDataToServer(string url, Dictionary<string, string> paramDic)
    {
        var form = paramDic == null ? new Dictionary<string, string>() : new Dictionary<string, string>(paramDic);
        form["platform"] = "Android";
        form["device_model"] = Application.Facts.DeviceModel;
        form["system_version"] = Application.Facts.OperatingSystemText;
        form["gamekey"] = VellIniter.GAMEKEY;
        new HttpDefaultRequest().StartPost(url, form, (text, error) =>
        {
            if (error == null) EngineConsole.LogWarning("Post==>>>" + text);
        });
    }
}
