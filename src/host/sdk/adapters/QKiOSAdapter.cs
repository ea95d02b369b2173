namespace QKSDK;

/// <summary>The typed API on iOS, with the shapes of the callbacks that a native binding would declare.</summary>
public class QKiOSAdapter : QKGenericOnlyAdapter
{
    public delegate void NativeStringHandler(int code, int methond, string? value);

    public delegate void NativeBoolHandler(bool value);

    public delegate void QKNativeiOSCallback(string? moduleName, string? funcName, string? result);
}
