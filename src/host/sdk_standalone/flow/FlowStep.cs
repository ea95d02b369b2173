namespace QKSDK;

/// <summary>What an attempt does next: a <see cref="ServerPost"/>, or its <see cref="BridgeResult"/>.</summary>
internal abstract record FlowStep;
