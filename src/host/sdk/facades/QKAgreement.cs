namespace QKSDK;

/// <summary>The user agreement, and whether the player has accepted it.</summary>
public sealed class QKAgreement
{
    public static void OpenAgreement() => QKPlatform.Active.OpenAgreement();

    public static void ShowAgreement() => QKPlatform.Active.ShowAgreement();

    public static void SetAgreementDefault() => QKPlatform.Active.SetAgreementDefault();

    public static bool GetAgreementState() => QKPlatform.Active.GetAgreementState();
}
