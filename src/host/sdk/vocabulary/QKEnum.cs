namespace QKSDK;

/// <summary>Holds nothing; game modules may still name it.</summary>
public sealed class QKEnum;
