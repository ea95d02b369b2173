namespace QKSDK;

/// <summary>The adapter for a game that runs in a browser.</summary>
public class QKH5Adapter : QKGenericOnlyAdapter;
