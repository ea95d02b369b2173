namespace QKSDK;

/// <summary>The adapter for a platform without any SDK: every operation only logs.</summary>
public class QKUniversalPlatform : QKPlatformAdapter;
