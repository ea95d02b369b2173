namespace QKSDK;

/// <summary>Makes the login panel when it is first needed, and shows that one again with whatever the user left in it.</summary>
public sealed class Standalone_Login : Component
{
    /// <summary>The panel's parent; null puts it at the top of the scene.</summary>
    public SceneObject? canvasTransform;

    private SceneObject? loginPanel;
    private LoginContent? content;

    public void ShowLoginPanel()
    {
        if (loginPanel is { IsLive: true })
        {
            if (content is { IsLive: true })
                content.Show();
            else
                loginPanel.Active = true;
            return;
        }

        try
        {
            MakePanel();
        }
        catch (ContentException damaged)
        {
            // The game hears of it as of any failed login. The panel goes, so that the next call looks at the template again.
            loginPanel?.DestroyNow();
            (loginPanel, content) = (null, null);
            GameConsole.Error($"[Standalone_Login] {damaged.Message}");
            Attempt.Refuse(LoginForm.Failure(damaged.Message));
        }
    }

    /// <exception cref="ContentException">The template is damaged, or lacks a part that the panel needs.</exception>
    private void MakePanel()
    {
        if (Game.Current.Content.FindBuiltIn<Template>("UI/LoginContent") is not { } template)
        {
            GameConsole.Error("[Standalone_Login] Resources/UI/LoginContent.prefab 不存在！");
            return;
        }

        loginPanel = template.Create(canvasTransform is { IsLive: true } ? canvasTransform : null);
        loginPanel.Active = true;
        content = loginPanel.Get<LoginContent>();
        if (content is null)
        {
            GameConsole.Error("[Standalone_Login] 预制体上缺少 LoginContent 组件！");
            return;
        }

        content.Init();
        content.SetData("登录", ["请输入账号", "请输入密码"]);
    }

    public void HideLoginPanel()
    {
        if (loginPanel is { IsLive: true })
            loginPanel.Active = false;
    }

    protected override void Destroyed() => loginPanel?.Destroy();
}
