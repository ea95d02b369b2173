namespace QKSDK;

/// <summary>
/// The generic bridge: a module and a function of <see cref="QKOrvanConstants"/>, with the parameters as a JSON object text.
/// The outcomes of <see cref="Init"/> and <see cref="Call"/> arrive through <see cref="QKPlatform.qkNativeCallback"/>.
/// </summary>
public interface IQKSDK
{
    void Init(string? data);
    void Call(string? module, string? func, string? parameters);
    bool CallBool(string? module, string? func, string? parameters);
    string? CallString(string? module, string? func, string? parameters);
    int CallInt(string? module, string? func, string? parameters);
    void RegistNaviteCompletionHandler();
}
