namespace QKSDK;

/// <summary>The component at the top of the login template, which binds its buttons to the two click methods.</summary>
public sealed class LoginContent : LoginForm
{
    private const string Body = "LoginPanel";

    public Label m_txtComment = null!;
    public InputField accountInput = null!;
    public InputField passwordInput = null!;
    public SceneObject? loginPannel;

    private protected override Label Title => m_txtComment;

    private protected override InputField Account => accountInput;

    private protected override InputField Password => passwordInput;

    public void Init()
    {
        FindInputs();
        m_txtComment = loginPannel!.Part<Label>("TxtTitle");
    }

    public void OnLoginButtonClick()
    {
        FindInputs();
        LogIn(announce: static settings => GameConsole.Info($"readSdkConfig!:{settings.AppId}, channelID: {settings.ChannelId}"));
    }

    private void FindInputs()
    {
        // Our own body comes first, since the game may well have a "LoginPanel" too.
        loginPannel = Owner.Find(Body) ?? Game.Current.Stage.Find(Body) ?? throw new ContentException(Name, $"\"{Body}\" is missing");
        accountInput = loginPannel.Part<InputField>("IfAccount");
        passwordInput = loginPannel.Part<InputField>("IfPassword");
    }
}
