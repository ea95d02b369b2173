namespace QKSDK;

/// <summary>The argument of a share request, which has no details.</summary>
public sealed class QKShareDetails;
