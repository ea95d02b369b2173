namespace QKSDK;

/// <summary>The analytics events. Their numbers are shared with the native SDK, gaps included.</summary>
public enum QKEvent
{
    Login = 0,
    Logout = 1,
    CreateRole = 2,
    ExitGame = 3,
    Levelup = 4,
    Share = 6,
    SignUp = 9,
    PayStart = 10,
    PayFailed = 11,
    PayComplete = 12,
}
