namespace QKSDK;

/// <summary>The login for a scene that carries its own panel and sets this component's fields.</summary>
public sealed class LoginGroup : LoginForm
{
    public static string settingFilePath = "Assets/QKSDK/Editor/Android/AndroidSetting.asset";

    public Label m_txtComment = null!;
    public InputField accountInput = null!;
    public InputField passwordInput = null!;

    /// <summary>Shown while the demo game server checks the account.</summary>
    public SceneObject? m_loading;

    private protected override Label Title => m_txtComment;

    private protected override InputField Account => accountInput;

    private protected override InputField Password => passwordInput;

    public void Init() => m_txtComment = m_txtComment.Owner.Get<Label>()!;

    public void OnLoginButtonClick() => LogIn(m_loading);
}
