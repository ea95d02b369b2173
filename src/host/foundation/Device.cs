namespace App;

public static class Device
{
    public static bool CopyTextToClipboard(string text)
    {
        Logger.Log("CopyTextToClipboard ", text);
        Game.Current.Device.Clipboard = text;
        return true;
    }
}
